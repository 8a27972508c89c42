using System.Numerics;
using Engine.Assets;
using Engine.Entities.Mathematics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.UI;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Characters;

/// <summary>
/// A world-space bar of the weakness the local player last hit: each frame it shows that weakness's pool against its
/// base and, when the weakness has a <see cref="WeaknessSetting.weaknessPositionRoot"/>, stands at that point turned
/// to the game camera (its axes those of the view, so the bar reads left to right). It plays its disappear animation
/// when it starts. Content type; main thread only.
/// </summary>
[ContentType]
public sealed class Stunbar : Component
{
    private UIAnimation? appearAnimation;

    /// <summary>The bar.</summary>
    public WorldBar? weaknessHpSlider { get; set; }

    protected override void Start()
    {
        appearAnimation = GetComponent<UIAnimation>();
        appearAnimation?.PlayDisappear();
    }

    protected override void Update()
    {
        if (EnemyStatus.LocalBody() is not { } body
            || weaknessHpSlider is not { IsDestroyed: false } bar
            || body.lastAttackedWeaknessIndex < 0
            || NetObjManager.GetPropShell(body.lastVictim)?.healthM is not HealthManager boss
            || boss.GetWeaknessByIndex(body.lastAttackedWeaknessIndex) is not { } weakness)
        {
            return;
        }

        bar.maxValue = weakness.weaknessHealth;
        bar.value = weakness.currentHealth;
        if (weakness.weaknessPositionRoot is { IsDestroyed: false } root)
        {
            bar.Transform.SetPositionAndRotation(root.Position, FacingCamera(root.Position, bar.Transform.Rotation));
        }
    }

    /// <summary>The turn that lines the bar's axes up with the game camera's view through the point; the given one without a camera.</summary>
    private static Quaternion FacingCamera(Vector3 position, Quaternion current)
    {
        var camera = (GameRunTime.HasInstance ? GameRunTime.Instance?.GetCamera() : null) ?? Camera.Main;
        if (camera is null)
        {
            return current;
        }

        var view = position - camera.Transform.Position;
        return view.LengthSquared() > 1e-8f ? VectorMath.LookRotationSafe(view, camera.Transform.Up) : camera.Transform.Rotation;
    }
}
