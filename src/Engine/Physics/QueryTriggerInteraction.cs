namespace Engine.Physics;

/// <summary>Whether a physics query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="Physics.QueriesHitTriggers"/> says (on by default).</summary>
    UseGlobal = 0,

    /// <summary>Trigger colliders are never reported.</summary>
    Ignore = 1,

    /// <summary>Trigger colliders are reported like solid ones.</summary>
    Collide = 2,
}
