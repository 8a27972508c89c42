using System.Collections.Concurrent;
using System.Numerics;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Assets.Serialization;

/// <summary>How a value of some type is written in content.</summary>
internal enum ShapeKind
{
    Unsupported,
    Bool,
    Integer,
    Float,
    String,
    Enum,
    Guid,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Nullable,
    Array,
    List,

    /// <summary>A plain class or struct written as a JSON object of its public fields and properties.</summary>
    Record,

    /// <summary>An <see cref="AssetReference"/>: a key kept as a key, loaded later by the game.</summary>
    AssetReference,

    /// <summary>A settings asset or template that loads with the file that names it (by key, or inline for settings).</summary>
    Dependency,

    /// <summary>A scene object, transform or component of the same file, named by the object's id.</summary>
    ObjectReference,
}

/// <summary>
/// The content shape of a type, found once by reflection and shared by every loop and loader thread. Element
/// shapes and record schemas are looked up on first use, so types that contain themselves are fine.
/// </summary>
internal sealed class TypeShape
{
    private static readonly ConcurrentDictionary<Type, TypeShape> Cache = new();

    private TypeShape(Type type)
    {
        Type = type;
        (Kind, ElementType) = Classify(type);
    }

    public Type Type { get; }

    public ShapeKind Kind { get; }

    /// <summary>The element type of a list or array, or the underlying type of a nullable.</summary>
    public Type? ElementType { get; }

    public TypeShape Element => Of(ElementType!);

    /// <summary>Fields and properties of a record or a settings type.</summary>
    public ContentSchema Schema => ContentSchema.For(Type);

    public static TypeShape Of(Type type) => Cache.GetOrAdd(type, static t => new TypeShape(t));

    public static bool IsDependencyType(Type type) =>
        type == typeof(Template) || (typeof(SettingsAsset).IsAssignableFrom(type) && !type.IsAbstract);

    private static (ShapeKind, Type?) Classify(Type type)
    {
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            return (ShapeKind.Nullable, underlying);
        }

        if (type == typeof(bool))
        {
            return (ShapeKind.Bool, null);
        }

        if (type == typeof(float) || type == typeof(double))
        {
            return (ShapeKind.Float, null);
        }

        if (type == typeof(byte) || type == typeof(sbyte) || type == typeof(short) || type == typeof(ushort)
            || type == typeof(int) || type == typeof(uint) || type == typeof(long) || type == typeof(ulong))
        {
            return (ShapeKind.Integer, null);
        }

        if (type == typeof(string))
        {
            return (ShapeKind.String, null);
        }

        if (type.IsEnum)
        {
            return (ShapeKind.Enum, null);
        }

        var simple = SimpleKind(type);
        if (simple != ShapeKind.Unsupported)
        {
            return (simple, null);
        }

        if (type.IsArray && type.GetArrayRank() == 1)
        {
            return (ShapeKind.Array, type.GetElementType());
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return (ShapeKind.List, type.GetGenericArguments()[0]);
        }

        if (typeof(AssetReference).IsAssignableFrom(type) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            return (ShapeKind.AssetReference, null);
        }

        if (IsDependencyType(type))
        {
            return (ShapeKind.Dependency, null);
        }

        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type))
        {
            return (ShapeKind.ObjectReference, null);
        }

        return (IsRecord(type) ? ShapeKind.Record : ShapeKind.Unsupported, null);
    }

    private static ShapeKind SimpleKind(Type type)
    {
        if (type == typeof(Guid))
        {
            return ShapeKind.Guid;
        }

        if (type == typeof(Vector2))
        {
            return ShapeKind.Vector2;
        }

        if (type == typeof(Vector3))
        {
            return ShapeKind.Vector3;
        }

        if (type == typeof(Vector4))
        {
            return ShapeKind.Vector4;
        }

        if (type == typeof(Quaternion))
        {
            return ShapeKind.Quaternion;
        }

        return type == typeof(Color) ? ShapeKind.Color : ShapeKind.Unsupported;
    }

    private static bool IsRecord(Type type)
    {
        if (type.IsAbstract || type.IsInterface || type.IsPointer || type.IsByRef || type.ContainsGenericParameters
            || type.IsPrimitive || typeof(Delegate).IsAssignableFrom(type) || typeof(EngineObject).IsAssignableFrom(type)
            || typeof(System.Collections.IEnumerable).IsAssignableFrom(type))
        {
            return false;
        }

        // Framework types (dates, spans, handles) are not content records.
        if (type.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal)))
        {
            return false;
        }

        return type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null;
    }
}
