using Engine.Assets;
using Engine.Runtime;

namespace Engine.Navigation;

/// <summary>
/// Joins two places of the navigation grid that no walk connects (a jump, a climb): paths may cross from the
/// ground nearest <see cref="startTransform"/> to the ground nearest <see cref="endTransform"/> (each within
/// 1 m), and back when <see cref="biDirectional"/>. An agent that reaches a link stops there, on the link, until
/// the game completes it (<see cref="NavAgent.CompleteOffMeshLink"/>). The ends are taken when the link is enabled,
/// after each bake and on <see cref="UpdatePositions"/>. Main thread.
/// </summary>
[ContentType]
public sealed class OffMeshLink : Component
{
    private bool activatedValue = true;

    /// <summary>Where the link starts.</summary>
    public Transform? startTransform { get; set; }

    /// <summary>Where the link ends.</summary>
    public Transform? endTransform { get; set; }

    /// <summary>Whether paths may also cross from the end to the start.</summary>
    public bool biDirectional { get; set; } = true;

    /// <summary>What crossing costs in metres of walking; a negative value takes the distance between the ends.</summary>
    public float costOverride { get; set; } = -1f;

    /// <summary>Whether paths may use the link now.</summary>
    public bool activated
    {
        get => activatedValue;
        set
        {
            if (activatedValue != value)
            {
                activatedValue = value;
                UpdatePositions();
            }
        }
    }

    /// <summary>Takes the ends' positions again (after the transforms moved).</summary>
    public void UpdatePositions()
    {
        if (IsActiveAndEnabled)
        {
            Loop.Navigation.LinksChanged();
        }
    }

    protected override void OnEnable() => Loop.Navigation.AddLink(this);

    protected override void OnDisable() => Loop.Navigation.RemoveLink(this);
}
