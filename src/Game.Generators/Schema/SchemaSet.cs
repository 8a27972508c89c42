using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Microsoft.CodeAnalysis.CSharp;
using Quillfrost.Generators.Emit;

namespace Quillfrost.Generators.Schema;

/// <summary>
/// All schema files of a build, resolved together: names and numbers are unique across families and every type
/// name refers to a primitive or a declaration of a fitting kind.
/// </summary>
internal sealed class SchemaSet
{
    private readonly Dictionary<string, SchemaDecl> byName = new Dictionary<string, SchemaDecl>();
    private readonly Dictionary<string, int> minSizes = new Dictionary<string, int>();
    private readonly Dictionary<string, int> maxSizes = new Dictionary<string, int>();

    private SchemaSet(List<SchemaDecl> decls)
    {
        Decls = decls;
    }

    public List<SchemaDecl> Decls { get; }

    public List<SchemaError> Errors { get; } = new List<SchemaError>();

    /// <summary>Every record and value record, in increasing message number.</summary>
    public List<SchemaDecl> Registered { get; private set; } = new List<SchemaDecl>();

    public static SchemaSet Build(List<SchemaDecl> decls, List<SchemaError> parseErrors)
    {
        var set = new SchemaSet(decls);
        set.Errors.AddRange(parseErrors);
        set.Index();
        set.Check();

        // Reported in file and line order, as a reader walks the schema; the sort is stable within a line.
        var sorted = set.Errors.OrderBy(e => e.Path, StringComparer.Ordinal).ThenBy(e => e.Line).ToList();
        set.Errors.Clear();
        set.Errors.AddRange(sorted);
        return set;
    }

    public SchemaDecl? Find(string name) => byName.TryGetValue(name, out SchemaDecl? decl) ? decl : null;

    public ResolvedType? Resolve(string name)
    {
        if (WireTypes.IsNumber(name))
        {
            return new ResolvedType(TypeKind.Number, name, null);
        }

        if (name == "string")
        {
            return new ResolvedType(TypeKind.String, name, null);
        }

        if (name == "rotation")
        {
            return new ResolvedType(TypeKind.Rotation, name, null);
        }

        SchemaDecl? decl = Find(name);
        return decl?.Kind switch
        {
            DeclKind.Record => new ResolvedType(TypeKind.Record, name, decl),
            DeclKind.Value => new ResolvedType(TypeKind.Value, name, decl),
            DeclKind.Array => new ResolvedType(TypeKind.Array, name, decl),
            DeclKind.Map => new ResolvedType(TypeKind.Map, name, decl),
            _ => null,
        };
    }

    /// <summary>The fewest bytes a value of the type takes on the wire: what a count read from the wire is held to.</summary>
    public int MinSize(ResolvedType type) => type.Kind switch
    {
        TypeKind.Number => WireTypes.Size(type.WireName),
        TypeKind.String or TypeKind.Array or TypeKind.Map => 4,
        TypeKind.Rotation => 1,
        _ => MinSize(type.Decl!),
    };

    public int MinSize(SchemaDecl decl)
    {
        if (minSizes.TryGetValue(decl.Name, out int known))
        {
            return known;
        }

        // A record that held itself inline would never end; the check below reports it, and this guard keeps the
        // size computation finite meanwhile.
        minSizes[decl.Name] = 0;
        int sum = 0;
        foreach (SchemaField field in decl.Fields)
        {
            ResolvedType? type = Resolve(field.TypeName);
            if (type is not null)
            {
                sum += MinSize(type);
            }
        }

        minSizes[decl.Name] = sum;
        return sum;
    }

    /// <summary>
    /// The most bytes a value of the type can take on the wire when the schema fixes it (numbers, rotations at 7, and
    /// records made of those), else -1 (texts, arrays, maps and the records that hold one). An encoder makes room for
    /// this many once and writes the fields without a check each.
    /// </summary>
    public int MaxSize(ResolvedType type) => type.Kind switch
    {
        TypeKind.Number => WireTypes.Size(type.WireName),
        TypeKind.Rotation => 7,
        TypeKind.Record => MaxSize(type.Decl!),
        _ => -1,
    };

    public int MaxSize(SchemaDecl decl)
    {
        if (maxSizes.TryGetValue(decl.Name, out int known))
        {
            return known;
        }

        // As for the fewest bytes: a record that held itself inline is reported elsewhere; meanwhile it has no bound.
        maxSizes[decl.Name] = -1;
        int sum = 0;
        foreach (SchemaField field in decl.Fields)
        {
            ResolvedType? type = Resolve(field.TypeName);
            int size = type is null ? -1 : MaxSize(type);
            if (size < 0)
            {
                return -1;
            }

            sum += size;
        }

        maxSizes[decl.Name] = sum;
        return sum;
    }

    /// <summary>Whether a value of a fixed-size type holds a rotation field, itself or in a nested record.</summary>
    public bool HoldsRotation(ResolvedType type) => type.Kind switch
    {
        TypeKind.Rotation => true,

        // Only a record of a fixed largest form is asked about, and its nested records are all of one, so this ends.
        TypeKind.Record => MaxSize(type) >= 0 && type.Decl!.Fields.Any(f => Resolve(f.TypeName) is { } t && HoldsRotation(t)),
        _ => false,
    };

    private void Index()
    {
        // The generated files are named after their declarations, and file names compare without case.
        var byFileName = new Dictionary<string, SchemaDecl>(StringComparer.OrdinalIgnoreCase);
        foreach (SchemaDecl decl in Decls)
        {
            string? fault = NameFault(decl.Name);
            if (fault is not null)
            {
                Errors.Add(new SchemaError("QFW003", decl.Path, decl.Line, fault));
            }
            else if (byName.TryGetValue(decl.Name, out SchemaDecl? first))
            {
                Errors.Add(new SchemaError("QFW003", decl.Path, decl.Line, $"'{decl.Name}' is declared twice (first at {first.Path}:{first.Line + 1})"));
            }
            else if (byFileName.TryGetValue(FileNameOf(decl), out SchemaDecl? other))
            {
                Errors.Add(new SchemaError("QFW003", decl.Path, decl.Line,
                    $"'{decl.Name}' differs only in case from '{other.Name}' (at {other.Path}:{other.Line + 1}), which the generated file names cannot tell apart"));
            }
            else
            {
                byName.Add(decl.Name, decl);
                byFileName.Add(FileNameOf(decl), decl);
            }
        }

        var byNumber = new Dictionary<int, SchemaDecl>();
        foreach (SchemaDecl decl in Decls.Where(d => d.Number > 0))
        {
            if (byNumber.TryGetValue(decl.Number, out SchemaDecl? first))
            {
                Errors.Add(new SchemaError("QFW004", decl.Path, decl.Line, $"Message number {decl.Number} is taken by '{first.Name}'"));
            }
            else
            {
                byNumber.Add(decl.Number, decl);
            }
        }

        Registered = byNumber.Values.OrderBy(d => d.Number).ToList();
    }

    /// <summary>Why a declaration's name cannot name a generated type, or null when it can.</summary>
    private static string? NameFault(string name)
    {
        if (WireTypes.IsNumber(name) || name == "string" || name == "rotation")
        {
            return $"'{name}' is a built-in wire type";
        }

        if (SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None)
        {
            return $"'{name}' is a C# keyword";
        }

        // The compiler warns about such type names (they may become keywords), and warnings fail the build.
        if (name.All(c => c >= 'a' && c <= 'z'))
        {
            return $"'{name}' has lower-case letters only, which C# keeps for its own keywords";
        }

        return string.Equals(name, "Reflection", StringComparison.OrdinalIgnoreCase) ? $"'{name}' is taken by the generated registry, Reflection" : null;
    }

    /// <summary>
    /// The name of the declaration's generated file, as the generator adds it. These names compare without case, and
    /// an enum may differ from a record only in case (PELLMARK_COMMAND), so an enum's file carries a suffix.
    /// </summary>
    public static string FileNameOf(SchemaDecl decl) =>
        decl.Kind == DeclKind.Enum ? decl.Name + ".enum.g.cs" : decl.Name + ".g.cs";

    private void Check()
    {
        foreach (SchemaDecl decl in Decls)
        {
            switch (decl.Kind)
            {
                case DeclKind.Record:
                case DeclKind.Value:
                    CheckFields(decl);
                    break;
                case DeclKind.Array:
                    CheckElement(decl, decl.ElementType, "An element");
                    break;
                case DeclKind.Map:
                    if (decl.KeyType != "u64" && decl.KeyType != "string")
                    {
                        Errors.Add(new SchemaError("QFW002", decl.Path, decl.Line, $"A map key is u64 or string, not '{decl.KeyType}'"));
                    }

                    CheckElement(decl, decl.ElementType, "A value");
                    break;
                case DeclKind.Enum:
                    CheckMembers(decl);
                    break;
            }
        }
    }

    private void CheckFields(SchemaDecl decl)
    {
        var names = new HashSet<string>();
        foreach (SchemaField field in decl.Fields)
        {
            if (!names.Add(field.Name))
            {
                Errors.Add(new SchemaError("QFW003", decl.Path, field.Line, $"'{decl.Name}' has two fields named '{field.Name}'"));
            }

            if (field.Name == decl.Name)
            {
                Errors.Add(new SchemaError("QFW003", decl.Path, field.Line, $"A field of '{decl.Name}' cannot share its record's name"));
            }
            else if (RecordEmitter.MemberNames.Contains(field.Name))
            {
                Errors.Add(new SchemaError("QFW003", decl.Path, field.Line, $"A field of '{decl.Name}' cannot be named '{field.Name}', a member every record has"));
            }

            ResolvedType? type = Resolve(field.TypeName);
            if (type?.Kind == TypeKind.Value)
            {
                Errors.Add(new SchemaError("QFW002", decl.Path, field.Line, $"'{field.TypeName}' is a value record, which is sent alone and held by no field"));
                continue;
            }

            if (type is null)
            {
                Errors.Add(new SchemaError("QFW002", decl.Path, field.Line, $"'{field.TypeName}' is not a wire type, record, array or map"));
                continue;
            }

            if (decl.Kind == DeclKind.Value && type.IsNested)
            {
                Errors.Add(new SchemaError("QFW002", decl.Path, field.Line, "A value record holds numbers, strings and rotations only"));
            }

            if (field.HeldAs is not null && !WireTypes.Widens(field.TypeName, field.HeldAs))
            {
                Errors.Add(new SchemaError("QFW002", decl.Path, field.Line, $"'{field.HeldAs}' cannot hold every {field.TypeName} value"));
            }

            if (type.Kind == TypeKind.Record && Contains(type.Decl!, decl, new HashSet<string>()))
            {
                Errors.Add(new SchemaError("QFW002", decl.Path, field.Line, $"'{decl.Name}' would hold itself inline through '{field.Name}'"));
            }
        }
    }

    private void CheckMembers(SchemaDecl decl)
    {
        var names = new HashSet<string>();
        (decimal min, decimal max) = WireTypes.Range(decl.EnumBase);
        foreach (SchemaEnumMember member in decl.Members)
        {
            if (!names.Add(member.Name))
            {
                Errors.Add(new SchemaError("QFW003", decl.Path, member.Line, $"'{decl.Name}' has two members named '{member.Name}'"));
            }

            // Past decimal's 29 digits a value is out of every range as well.
            bool parsed = decimal.TryParse(member.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out decimal value);
            if (!parsed || value < min || value > max)
            {
                Errors.Add(new SchemaError("QFW004", decl.Path, member.Line,
                    $"{member.Value} is outside the range of {decl.EnumBase} ({Text(min)} to {Text(max)})"));
            }
        }

        static string Text(decimal d) => d.ToString(CultureInfo.InvariantCulture);
    }

    private bool Contains(SchemaDecl outer, SchemaDecl target, HashSet<string> seen)
    {
        if (outer == target)
        {
            return true;
        }

        if (!seen.Add(outer.Name))
        {
            return false;
        }

        foreach (SchemaField field in outer.Fields)
        {
            ResolvedType? type = Resolve(field.TypeName);
            if (type?.Kind == TypeKind.Record && Contains(type.Decl!, target, seen))
            {
                return true;
            }
        }

        return false;
    }

    private void CheckElement(SchemaDecl decl, string typeName, string role)
    {
        ResolvedType? type = Resolve(typeName);
        if (type is null || !(type.Kind is TypeKind.Number or TypeKind.String or TypeKind.Record))
        {
            Errors.Add(new SchemaError("QFW002", decl.Path, decl.Line, $"{role} is a number, a string or a record, not '{typeName}'"));
        }
    }
}
