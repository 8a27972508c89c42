using Engine.Assets;
using Engine.Characters;

namespace Engine.Animation;

/// <summary>
/// The state graph an <see cref="Animator"/> plays: parameters, and layers of states grouped in state machines, with
/// transitions from any state, from the entry and between states, each guarded by parameter conditions and
/// blending for a duration. States and transitions are named by the hash (<see cref="Animator.StringToHash"/>) of
/// their full paths: "Base.WalkMotion.Zombie_Walk_F_5_Full_Loop" for a state, "AnyState -&gt; Base.WalkMotion.Zombie_Walk_F_5_Full_Loop",
/// "Entry -&gt; …" and "Base.A -&gt; Base.B" for transitions. Settings content type; build it in code with
/// <see cref="AddLayer"/> and <see cref="AddParameter"/>. Shared read-only by every animator that plays it: the first
/// animator to play it compiles it once, and later changes to it are not seen. Main thread.
/// </summary>
[ContentType]
public sealed class AnimatorGraph : SettingsAsset
{
    private CompiledGraph? compiled;

    public List<AnimatorParameter> parameters = [];

    public List<AnimatorLayer> layers = [];

    /// <summary>Adds a layer; answers it.</summary>
    public AnimatorLayer AddLayer(string layerName, float weight = 1f)
    {
        var layer = new AnimatorLayer { name = layerName, weight = weight };
        layers.Add(layer);
        return layer;
    }

    /// <summary>Declares a parameter; answers this graph, for chaining.</summary>
    public AnimatorGraph AddParameter(string parameterName, AnimatorParameterType type, float defaultValue = 0f)
    {
        parameters.Add(new AnimatorParameter
        {
            name = parameterName,
            type = type,
            defaultFloat = defaultValue,
            defaultInt = (int)defaultValue,
            defaultBool = defaultValue != 0f,
        });
        return this;
    }

    /// <summary>The compiled form, made on first use.</summary>
    internal CompiledGraph Compiled => compiled ??= CompiledGraph.Compile(this);
}
