using System.Collections.Concurrent;
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// What a <see cref="MeshRenderer"/> draws its mesh with: a surface colour ("_Color"), an emission colour
/// ("_EmissionColor") and named floats, colours and vectors that effects drive (burn, ghost and enchant properties).
/// Appended after a renderer's first material, its emission glows times its float named
/// <see cref="strengthProperty"/> (1 while it has none), which is how an effect skin shows. Shared by every
/// renderer that holds it; copy it (<see cref="RenderMaterial(RenderMaterial)"/>) for one of a renderer's own. Content writes
/// <c>{ "color": [1, 0.5, 0], "emission": [0, 0, 0], "floats": [ { "name": "_Strength", "value": 0.5 } ] }</c>.
/// Property numbers (<see cref="PropertyToID"/>) may be taken on any thread; the rest is main-thread only.
/// </summary>
public sealed class RenderMaterial
{
    public const string ColorProperty = "_Color";
    public const string EmissionProperty = "_EmissionColor";

    private static readonly ConcurrentDictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, string> Names = new();
    private static readonly int ColorId = PropertyToID(ColorProperty);
    private static readonly int EmissionId = PropertyToID(EmissionProperty);

    private readonly List<(int Id, float Value)> floatValues = [];
    private readonly List<(int Id, Color Value)> colorValues = [];
    private readonly List<(int Id, Vector4 Value)> vectorValues = [];

    public RenderMaterial()
    {
    }

    /// <summary>A copy of another material with all its values.</summary>
    public RenderMaterial(RenderMaterial source)
    {
        ArgumentNullException.ThrowIfNull(source);
        name = source.name;
        color = source.color;
        emission = source.emission;
        strengthProperty = source.strengthProperty;
        floatValues.AddRange(source.floatValues);
        colorValues.AddRange(source.colorValues);
        vectorValues.AddRange(source.vectorValues);
    }

    public string name { get; set; } = string.Empty;

    /// <summary>The surface colour, lit by the lights; its alpha below 1 draws the mesh see-through.</summary>
    public Color color { get; set; } = Color.White;

    /// <summary>Colour added regardless of light.</summary>
    public Color emission { get; set; } = Color.Black;

    /// <summary>The float that scales this material's emission when it is appended after a renderer's first.</summary>
    public string strengthProperty { get; set; } = "_Strength";

    /// <summary>The named floats, for content; reading makes a list, so code uses <see cref="GetFloat(int)"/>.</summary>
    public List<MaterialFloat> floats
    {
        get => floatValues.ConvertAll(static f => new MaterialFloat { name = Names.GetValueOrDefault(f.Id, string.Empty), value = f.Value });
        set
        {
            floatValues.Clear();
            foreach (var f in value ?? [])
            {
                if (!string.IsNullOrEmpty(f.name))
                {
                    SetFloat(f.name, f.value);
                }
            }
        }
    }

    /// <summary>The number that stands for a property name; the same name gives the same number for the whole run.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Ids.GetOrAdd(name, static n =>
        {
            var id = Ids.Count + 1;
            Names[id] = n;
            return id;
        });
    }

    public bool HasProperty(string property) => HasProperty(PropertyToID(property));

    /// <summary>Whether the material holds the property: its two colours always, floats, vectors and other colours once set.</summary>
    public bool HasProperty(int id) => id == ColorId || id == EmissionId || IndexOf(floatValues, id) >= 0 || IndexOf(colorValues, id) >= 0 || IndexOf(vectorValues, id) >= 0;

    public float GetFloat(string property) => GetFloat(PropertyToID(property));

    /// <summary>The float's value; 0 while the material has none of that name.</summary>
    public float GetFloat(int id)
    {
        var index = IndexOf(floatValues, id);
        return index >= 0 ? floatValues[index].Value : 0f;
    }

    public void SetFloat(string property, float value) => SetFloat(PropertyToID(property), value);

    public void SetFloat(int id, float value)
    {
        var index = IndexOf(floatValues, id);
        if (index >= 0)
        {
            floatValues[index] = (id, value);
        }
        else
        {
            floatValues.Add((id, value));
        }
    }

    public Color GetColor(string property) => GetColor(PropertyToID(property));

    /// <summary>A colour property: "_Color" is <see cref="color"/>, "_EmissionColor" <see cref="emission"/>; others are black until set.</summary>
    public Color GetColor(int id)
    {
        if (id == ColorId)
        {
            return color;
        }

        if (id == EmissionId)
        {
            return emission;
        }

        var index = IndexOf(colorValues, id);
        return index >= 0 ? colorValues[index].Value : Color.Black;
    }

    public void SetColor(string property, Color value) => SetColor(PropertyToID(property), value);

    public void SetColor(int id, Color value)
    {
        if (id == ColorId)
        {
            color = value;
            return;
        }

        if (id == EmissionId)
        {
            emission = value;
            return;
        }

        var index = IndexOf(colorValues, id);
        if (index >= 0)
        {
            colorValues[index] = (id, value);
        }
        else
        {
            colorValues.Add((id, value));
        }
    }

    public Vector4 GetVector(string property) => GetVector(PropertyToID(property));

    /// <summary>A vector property (a point or direction an effect feeds the shader); zero until set.</summary>
    public Vector4 GetVector(int id)
    {
        var index = IndexOf(vectorValues, id);
        return index >= 0 ? vectorValues[index].Value : Vector4.Zero;
    }

    public void SetVector(string property, Vector4 value) => SetVector(PropertyToID(property), value);

    public void SetVector(int id, Vector4 value)
    {
        var index = IndexOf(vectorValues, id);
        if (index >= 0)
        {
            vectorValues[index] = (id, value);
        }
        else
        {
            vectorValues.Add((id, value));
        }
    }

    /// <summary>What this material adds to a renderer's emission when appended: its emission times its strength float (1 while unset).</summary>
    internal Color AppendedEmission()
    {
        var index = IndexOf(floatValues, PropertyToID(strengthProperty));
        var strength = index >= 0 ? floatValues[index].Value : 1f;
        return new Color(emission.R * strength, emission.G * strength, emission.B * strength, emission.A);
    }

    public override string ToString() => string.IsNullOrEmpty(name) ? $"RenderMaterial {color}" : name;

    private static int IndexOf<T>(List<(int Id, T Value)> list, int id)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Id == id)
            {
                return i;
            }
        }

        return -1;
    }
}

/// <summary>One named float of a <see cref="RenderMaterial"/> in content.</summary>
public sealed class MaterialFloat
{
    public string name { get; set; } = string.Empty;

    public float value { get; set; }
}
