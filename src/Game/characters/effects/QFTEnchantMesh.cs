using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Runtime;

namespace Quillfrost.Characters;

/// <summary>
/// Feeds the enchant shader of the mesh renderers below it: each frame the enchant point's world position and its
/// local x scale (the reach of the glow), and, from a tween of the scene bound to
/// <see cref="tweenOnUpdateCallBack"/>, the opacity boost. Content type; main thread.
/// </summary>
[ContentType]
public sealed class QFTEnchantMesh : Component
{
    private readonly List<MeshRenderer> meshRenderers = [];

    public Transform? EnchantPoint;

    /// <summary>Authored with the enchant; not read.</summary>
    public float FadeTime = 0.2f;

    /// <summary>Sets the opacity boost on every material of the renderers found at start.</summary>
    public void tweenOnUpdateCallBack(float value)
    {
        foreach (var renderer in meshRenderers)
        {
            foreach (var material in renderer.Materials)
            {
                material.SetFloat(EnchanceShader.OpacityBoost, value);
            }
        }
    }

    /// <summary>Has no effect; kept for the scene events that call it.</summary>
    public void TurnOn()
    {
    }

    /// <summary>Has no effect; kept for the scene events that call it.</summary>
    public void TurnOff()
    {
    }

    protected override void Start() => SceneObject.GetComponentsInChildren(meshRenderers);

    protected override void Update()
    {
        if (EnchantPoint is not { IsDestroyed: false } point)
        {
            return;
        }

        var position = point.Position;
        var at = new Vector4(position, 0f);
        float reach = point.LocalScale.X;
        foreach (var renderer in meshRenderers)
        {
            foreach (var material in renderer.Materials)
            {
                material.SetVector(EnchanceShader.EnchantPoint, at);
                material.SetFloat(EnchanceShader.DistanceOffsetScale, reach);
            }
        }
    }
}
