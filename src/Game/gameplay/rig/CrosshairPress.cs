using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// The left button with the pointer captured, as a held controller's pointer works: what the crosshair's ray (from
/// the main camera through the view's centre) meets first, past the player's own body, takes the press when it is a
/// control standing in the scene (<see cref="WorldButton"/>), and the press is then that control's alone; otherwise it
/// is the right hand's trigger. Asked by the input system at each captured press; main thread.
/// </summary>
internal static class CrosshairPress
{
    private const float Reach = 30f;

    private static readonly RaycastHit[] Hits = new RaycastHit[16];

    /// <summary>Presses the world control under the crosshair, if the ray meets one first; answers whether it did.</summary>
    public static bool Claim()
    {
        if (Camera.Main is not { } camera)
        {
            return false;
        }

        var (origin, direction) = camera.ScreenPointToRay(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        var body = NetObjManager.GetShell(Facade.myShell)?.playerControlledProp;
        Physics.SyncTransforms();
        var count = Physics.RaycastNonAlloc(origin, direction, Hits, Reach);
        var best = -1;
        for (var i = 0; i < count; i++)
        {
            if (Hits[i].Collider is not { } collider || (body is not null && collider.GetComponentInParent<PropShell>() == body))
            {
                continue;
            }

            if (best < 0 || Hits[i].Distance < Hits[best].Distance)
            {
                best = i;
            }
        }

        var pressed = best >= 0 && Hits[best].Collider!.GetComponentInParent<WorldButton>() is { } button && button.Press();
        Array.Clear(Hits, 0, count);
        return pressed;
    }
}
