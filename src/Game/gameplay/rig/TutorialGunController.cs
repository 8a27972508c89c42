using System.Numerics;
using Engine.Assets;
using Engine.Characters;
using Engine.Entities.Mathematics;
using Engine.Runtime;
using Engine.UI;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// The reload hint at a gun: shown (its visual playing "Reload", its panel appearing) at most <see cref="teachCount"/>
/// times; each stop uses one up, shown or not, so after three stops it never shows again. Main thread.
/// </summary>
[ContentType]
public sealed class TutorialGunController : Component
{
    /// <summary>How many more times the hint may show.</summary>
    public int teachCount = 3;

    /// <summary>The hint's visual, with an animator that has a "Reload" state.</summary>
    public SceneObject? gunTutorialVisual;

    /// <summary>The hint's panel.</summary>
    public UIAnimation? ui;

    /// <summary>Placed at the gun.</summary>
    public Transform? root;

    /// <summary>Shows the hint at the gun, while shows are left.</summary>
    public void PlayReloadTutorial(PropShell? gun)
    {
        if (teachCount <= 0)
        {
            return;
        }

        SceneObject.SetActive(true);
        if (root is not null && gun is not null)
        {
            root.Position = gun.Transform.Position;
            root.Rotation = VectorMath.LookRotationSafe(gun.Transform.Forward, Vector3.UnitY);
        }

        if (gunTutorialVisual?.GetComponent<Animator>() is { } animator)
        {
            animator.Enabled = true;
            animator.Play("Reload");
        }

        ui?.PlayAppear();
    }

    /// <summary>Hides the hint when shown; uses one show up in every case.</summary>
    public void StopReloadTutorial()
    {
        if (SceneObject.ActiveSelf)
        {
            SceneObject.SetActive(false);
            if (gunTutorialVisual?.GetComponent<Animator>() is { } animator)
            {
                animator.Enabled = false;
            }

            ui?.PlayDisappear();
        }

        teachCount--;
    }

    protected override void Awake() => SceneObject.SetActive(false);
}
