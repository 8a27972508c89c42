namespace Engine.Runtime;

/// <summary>
/// Declares components that must be on the same scene object: adding the declaring component first adds each
/// listed type that the object lacks. A declaration names up to three types.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute : Attribute
{
    public RequireComponentAttribute(Type required) => Types = [required];

    public RequireComponentAttribute(Type required, Type required2) => Types = [required, required2];

    public RequireComponentAttribute(Type required, Type required2, Type required3) => Types = [required, required2, required3];

    /// <summary>The required types in declaration order.</summary>
    public IReadOnlyList<Type> Types { get; }
}
