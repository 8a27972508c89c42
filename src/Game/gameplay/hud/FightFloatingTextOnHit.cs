using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Characters;

namespace Quillfrost.Gameplay;

/// <summary>
/// Shows each accepted hit on a character as a floating damage number (<see cref="FightFloatingText"/>) at the
/// character's place plus <see cref="offset"/>, from its health component's hit event, on every peer. Main thread.
/// Content type.
/// </summary>
[ContentType]
public sealed class FightFloatingTextOnHit : Component
{
    public Color color = Color.Red;
    public Vector3 offset;

    private readonly Action<float, int> onHit;
    private HealthManager? health;

    public FightFloatingTextOnHit() => onHit = OnHit;

    protected override void Start()
    {
        health = GetComponent<HealthManager>() ?? GetComponentInParent<HealthManager>();
        health?.TookDamageEvent_RPC.AddListener(onHit);
    }

    protected override void OnDestroy() => health?.TookDamageEvent_RPC.RemoveListener(onHit);

    private void OnHit(float force, int damage)
    {
        if (damage > 0 && IsActiveAndEnabled)
        {
            FightFloatingText.Spawn(Transform.Position + offset, NumberTexts.Of(damage), color);
        }
    }
}
