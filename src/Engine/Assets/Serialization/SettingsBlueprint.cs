namespace Engine.Assets.Serialization;

/// <summary>A settings asset's type and field values.</summary>
internal sealed class SettingsBlueprint
{
    public SettingsBlueprint(Type type) => Type = type;

    public Type Type { get; }

    public List<MemberValue> Members { get; } = [];
}
