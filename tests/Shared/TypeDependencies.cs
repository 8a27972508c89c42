using System.Collections.Concurrent;
using System.Reflection;
using Mono.Cecil;

namespace TestSupport;

/// <summary>
/// Lists the types one compiled type refers to, read from its IL as the architecture tests' rule engine reads it: base
/// type, interfaces, attributes, fields, signatures, locals and every type, method and field an instruction names,
/// nested types (lambdas, iterators) included. The rule engine says only which type broke a rule; this says through
/// which reference, so a failure names both ends.
/// </summary>
internal static class TypeDependencies
{
    private static readonly ConcurrentDictionary<string, IReadOnlyList<TypeDefinition>> Read = new(StringComparer.Ordinal);

    /// <summary>
    /// Every type the compiled <paramref name="assembly"/> declares, nested types included, read once from a copy in
    /// memory (the reader reads method bodies when asked, so it stays open without holding the file).
    /// </summary>
    public static IReadOnlyList<TypeDefinition> AllTypes(Assembly assembly) =>
        Read.GetOrAdd(assembly.Location, static path => ModuleDefinition.ReadModule(new MemoryStream(File.ReadAllBytes(path))).GetTypes().ToList());

    /// <summary>The outermost type that declares <paramref name="type"/>, whose namespace a nested type lives in.</summary>
    public static TypeReference Outermost(TypeReference type)
    {
        while (type.DeclaringType is { } outer)
        {
            type = outer;
        }

        return type;
    }

    /// <summary>The namespace <paramref name="type"/> lives in: a nested type's is its outermost type's.</summary>
    public static string NamespaceOf(TypeReference type) => Outermost(type).Namespace;

    /// <summary>
    /// The full names of the outermost types that <paramref name="type"/> refers to, each once, with the member of
    /// <paramref name="type"/> whose code or signature names it first (or the type itself for its own declaration).
    /// </summary>
    public static IReadOnlyDictionary<string, string> Of(TypeDefinition type)
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        Walk(type, found);
        return found;
    }

    private static void Walk(TypeDefinition type, Dictionary<string, string> found)
    {
        var where = Where(type, null);
        Add(type.BaseType, where, found);
        foreach (var implemented in type.Interfaces)
        {
            Add(implemented.InterfaceType, where, found);
        }

        Attributes(type, where, found);
        Constraints(type, where, found);
        foreach (var field in type.Fields)
        {
            Add(field.FieldType, Where(type, field.Name), found);
            Attributes(field, Where(type, field.Name), found);
        }

        foreach (var property in type.Properties)
        {
            Add(property.PropertyType, Where(type, property.Name), found);
            Attributes(property, Where(type, property.Name), found);
        }

        foreach (var e in type.Events)
        {
            Add(e.EventType, Where(type, e.Name), found);
        }

        foreach (var method in type.Methods)
        {
            Method(method, found);
        }

        foreach (var nested in type.NestedTypes)
        {
            Walk(nested, found);
        }
    }

    /// <summary>
    /// Where in the outermost type a reference sits, as its source names it: "Facade.Init" for a method, and for the
    /// compiler's nested types the method their iterator, async or lambda body was written in ("GameStartup.Start").
    /// </summary>
    private static string Where(TypeDefinition declaring, string? member)
    {
        var outer = (TypeDefinition)Outermost(declaring);
        var inCompilerType = false;
        var path = new List<string>();
        for (var type = declaring; type != outer; type = type.DeclaringType)
        {
            if (type.Name.StartsWith('<'))
            {
                // "<Start>d__4" is the state machine of Start; "<>c" and "<>c__DisplayClass3_0" hold lambdas.
                if (SourceName(type.Name) is { } written)
                {
                    return outer.Name + "." + written;
                }

                inCompilerType = true;
            }
            else
            {
                path.Insert(0, type.Name);
            }
        }

        var name = member is null ? null : inCompilerType ? SourceName(member) : member;
        foreach (var accessor in (ReadOnlySpan<string>)["get_", "set_", "add_", "remove_"])
        {
            if (name is not null && name.StartsWith(accessor, StringComparison.Ordinal))
            {
                name = name[accessor.Length..];
            }
        }

        path.Insert(0, outer.Name);
        if (name is not null)
        {
            path.Add(name);
        }

        return string.Join('.', path);
    }

    // A compiler-made name keeps the source name between its angle brackets ("<Start>b__3_0" is a lambda in Start).
    private static string? SourceName(string name)
    {
        if (name.Length == 0 || name[0] != '<')
        {
            return name.Length == 0 ? null : name;
        }

        var close = name.IndexOf('>', StringComparison.Ordinal);
        return close > 1 ? name[1..close] : null;
    }

    private static void Method(MethodDefinition method, Dictionary<string, string> found)
    {
        var where = Where(method.DeclaringType, method.Name);
        Add(method.ReturnType, where, found);
        foreach (var parameter in method.Parameters)
        {
            Add(parameter.ParameterType, where, found);
        }

        foreach (var overridden in method.Overrides)
        {
            Add(overridden, where, found);
        }

        Attributes(method, where, found);
        Constraints(method, where, found);
        if (!method.HasBody)
        {
            return;
        }

        foreach (var local in method.Body.Variables)
        {
            Add(local.VariableType, where, found);
        }

        foreach (var handler in method.Body.ExceptionHandlers)
        {
            Add(handler.CatchType, where, found);
        }

        foreach (var instruction in method.Body.Instructions)
        {
            switch (instruction.Operand)
            {
                case TypeReference t:
                    Add(t, where, found);
                    break;
                case MethodReference m:
                    Add(m, where, found);
                    break;
                case FieldReference f:
                    Add(f.DeclaringType, where, found);
                    Add(f.FieldType, where, found);
                    break;
                case CallSite site:
                    Add(site.ReturnType, where, found);
                    foreach (var parameter in site.Parameters)
                    {
                        Add(parameter.ParameterType, where, found);
                    }

                    break;
            }
        }
    }

    private static void Add(MethodReference method, string where, Dictionary<string, string> found)
    {
        Add(method.DeclaringType, where, found);
        Add(method.ReturnType, where, found);
        foreach (var parameter in method.Parameters)
        {
            Add(parameter.ParameterType, where, found);
        }

        if (method is GenericInstanceMethod generic)
        {
            foreach (var argument in generic.GenericArguments)
            {
                Add(argument, where, found);
            }
        }
    }

    private static void Add(TypeReference? type, string where, Dictionary<string, string> found)
    {
        switch (type)
        {
            case null:
            case GenericParameter:
                return;
            case GenericInstanceType generic:
                Add(generic.ElementType, where, found);
                foreach (var argument in generic.GenericArguments)
                {
                    Add(argument, where, found);
                }

                return;
            case IModifierType modified:
                Add(modified.ModifierType, where, found);
                Add(((TypeSpecification)type).ElementType, where, found);
                return;
            case FunctionPointerType pointer:
                Add(pointer.ReturnType, where, found);
                foreach (var parameter in pointer.Parameters)
                {
                    Add(parameter.ParameterType, where, found);
                }

                return;
            case TypeSpecification specification:
                Add(specification.ElementType, where, found);
                return;
        }

        found.TryAdd(Outermost(type).FullName, where);
    }

    private static void Attributes(Mono.Cecil.ICustomAttributeProvider provider, string where, Dictionary<string, string> found)
    {
        foreach (var attribute in provider.CustomAttributes)
        {
            Add(attribute.AttributeType, where, found);
            foreach (var argument in attribute.ConstructorArguments)
            {
                Add(argument.Value as TypeReference, where, found);
            }
        }
    }

    private static void Constraints(IGenericParameterProvider provider, string where, Dictionary<string, string> found)
    {
        foreach (var parameter in provider.GenericParameters)
        {
            foreach (var constraint in parameter.Constraints)
            {
                Add(constraint.ConstraintType, where, found);
            }
        }
    }
}
