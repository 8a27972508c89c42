using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Runtime;
using Engine.UI;

namespace Quillfrost.Gameplay;

/// <summary>
/// The name label over another player's head: after all updates it turns <see cref="faceLocalPlayer"/> to the
/// camera and colours its frame from <see cref="noHealthColor"/> at no health to its starting colour at full health
/// (<see cref="healthPercentage"/>, written each frame by the player's entity). The speaker icon appears only from
/// its disappeared state and disappears only from its appeared state (<see cref="SetSpeaking"/>). Main thread.
/// Content type.
/// </summary>
[ContentType]
public sealed class PlayerInfoToGUI : Component
{
    public Transform? faceLocalPlayer;
    public MeshRenderer? frameForHealthColor;
    public Color noHealthColor = Color.Red;
    public Color startingColor = Color.White;
    public float healthPercentage = 1f;
    public UIAnimation? speakerIcon;
    public bool startDisabled = true;
    public Color debugPreveiwOriginal;

    private bool previewing;

    /// <summary>From the scene: the player speaks or stops.</summary>
    public void SetSpeaking(bool yes)
    {
        if (speakerIcon is null)
        {
            return;
        }

        if (yes && speakerIcon.State == UIAnimationState.Disappeared)
        {
            if (startDisabled)
            {
                speakerIcon.SetElementsDisabled(false);
                startDisabled = false;
            }

            speakerIcon.PlayAppear();
        }
        else if (!yes && speakerIcon.State == UIAnimationState.Appeared)
        {
            speakerIcon.PlayDisappear();
        }
    }

    /// <summary>From the scene: a preview of the blend from the frame's colour now towards no health.</summary>
    public void Preview()
    {
        if (frameForHealthColor is null)
        {
            return;
        }

        debugPreveiwOriginal = frameForHealthColor.Color;
        previewing = true;
        frameForHealthColor.Color = Blend(debugPreveiwOriginal, noHealthColor, healthPercentage);
    }

    /// <summary>From the scene: the colour from before the preview comes back.</summary>
    public void Restrore()
    {
        if (frameForHealthColor is not null && previewing)
        {
            frameForHealthColor.Color = debugPreveiwOriginal;
            previewing = false;
        }
    }

    /// <summary>The linear blend from <paramref name="from"/> (at 0) to <paramref name="to"/> (at 1), the amount kept within 0 to 1.</summary>
    public static Color Blend(Color from, Color to, float amount)
    {
        var t = float.IsFinite(amount) ? Math.Clamp(amount, 0f, 1f) : 0f;
        return new Color(
            from.R + ((to.R - from.R) * t),
            from.G + ((to.G - from.G) * t),
            from.B + ((to.B - from.B) * t),
            from.A + ((to.A - from.A) * t));
    }

    protected override void OnEnable()
    {
        faceLocalPlayer ??= Transform;
        if (frameForHealthColor is not null)
        {
            startingColor = frameForHealthColor.Color;
        }

        startDisabled = true;
        speakerIcon?.SetElementsDisabled(true);
    }

    protected override void LateUpdate()
    {
        if (Camera.Main is not { } camera)
        {
            return;
        }

        if (faceLocalPlayer is not null)
        {
            var toCamera = camera.Transform.Position - faceLocalPlayer.Position;
            if (toCamera.LengthSquared() > 1e-8f)
            {
                var look = Vector3.Normalize(toCamera);
                faceLocalPlayer.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(look.X, look.Z), -MathF.Asin(Math.Clamp(look.Y, -1f, 1f)), 0);
            }
        }

        if (frameForHealthColor is not null && !previewing)
        {
            frameForHealthColor.Color = Blend(noHealthColor, startingColor, healthPercentage);
        }
    }
}
