namespace Engine.Animation;

/// <summary>A parameter an <see cref="AnimatorGraph"/> declares, with its starting value. Data.</summary>
public sealed class AnimatorParameter
{
    public string name = string.Empty;

    public AnimatorParameterType type = AnimatorParameterType.Int;

    public float defaultFloat;

    public int defaultInt;

    public bool defaultBool;
}
