using System.Collections.Concurrent;
using System.Reflection;
using Engine.Runtime;

namespace Engine.Assets.Serialization;

/// <summary>
/// The fields and properties content may set on a type: public instance fields that are not read-only, and
/// public properties with a public getter and setter, without <see cref="ContentIgnoreAttribute"/>. For a
/// component, only members its own classes declare, plus <see cref="Component.Enabled"/>; for a settings asset,
/// not its key. Found once per type; shared by every thread.
/// </summary>
internal sealed class ContentSchema
{
    private static readonly ConcurrentDictionary<Type, ContentSchema> Cache = new();

    private readonly Dictionary<string, MemberSchema> members = new(StringComparer.Ordinal);

    private ContentSchema(Type type)
    {
        Type = type;
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!field.IsInitOnly && !field.IsLiteral && Accepts(type, field))
            {
                members.TryAdd(field.Name, new MemberSchema(field.Name, field.FieldType, field.SetValue, field.GetValue));
            }
        }

        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.GetIndexParameters().Length == 0 && property.GetGetMethod() is not null
                && property.GetSetMethod() is not null && Accepts(type, property))
            {
                members.TryAdd(property.Name, new MemberSchema(property.Name, property.PropertyType, property.SetValue, property.GetValue));
            }
        }
    }

    public Type Type { get; }

    public IReadOnlyDictionary<string, MemberSchema> Members => members;

    public static ContentSchema For(Type type) => Cache.GetOrAdd(type, static t => new ContentSchema(t));

    public bool TryGetMember(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out MemberSchema? member) =>
        members.TryGetValue(name, out member);

    /// <summary>A new instance of a record or settings type.</summary>
    public object CreateInstance() => Activator.CreateInstance(Type)
        ?? throw new InvalidOperationException($"Could not create {Type.FullName}.");

    private static bool Accepts(Type type, MemberInfo member)
    {
        if (member.IsDefined(typeof(ContentIgnoreAttribute), inherit: true))
        {
            return false;
        }

        var declaring = member.DeclaringType!;
        if (typeof(Component).IsAssignableFrom(type))
        {
            if (declaring == typeof(Component))
            {
                return member.Name == nameof(Component.Enabled);
            }

            return declaring != typeof(EngineObject);
        }

        return declaring != typeof(SettingsAsset);
    }
}
