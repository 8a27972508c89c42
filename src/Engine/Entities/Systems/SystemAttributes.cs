namespace Engine.Entities.Systems;

/// <summary>
/// Puts a system into a group (by default the <see cref="SimulationSystemGroup"/>), optionally at the start or
/// the end of the group's order.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class UpdateInGroupAttribute(Type groupType) : Attribute
{
    /// <summary>The group the system belongs to.</summary>
    public Type GroupType { get; } = groupType;

    /// <summary>Runs before every member that does not also ask to run first.</summary>
    public bool OrderFirst { get; set; }

    /// <summary>Runs after every member that does not also ask to run last.</summary>
    public bool OrderLast { get; set; }
}

/// <summary>Orders a system before another member of the same group.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class UpdateBeforeAttribute(Type systemType) : Attribute
{
    /// <summary>The system or group that must run later.</summary>
    public Type SystemType { get; } = systemType;
}

/// <summary>Orders a system after another member of the same group.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class UpdateAfterAttribute(Type systemType) : Attribute
{
    /// <summary>The system or group that must run earlier.</summary>
    public Type SystemType { get; } = systemType;
}

/// <summary>Keeps a system out of the automatic creation of the default world; it exists only if code creates it.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class DisableAutoCreationAttribute : Attribute
{
}

/// <summary>Runs a system every frame while enabled, whether or not its queries match anything.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class AlwaysUpdateSystemAttribute : Attribute
{
}
