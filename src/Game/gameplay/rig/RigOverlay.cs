using System.Numerics;
using Engine.Input;
using Engine.Logging;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Timing;
using Engine.UI;

namespace Quillfrost.Gameplay;

/// <summary>
/// What the player rig draws over the view: the crosshair at the view's centre while the pointer is captured (the
/// left button fires there), the controls card that F1 shows and hides (and that shows by itself for
/// <see cref="FirstShowSeconds"/> at the first mission start of a run), and the pause panel that Escape with the
/// pointer already free opens, with Resume (captures the pointer again) and Quit (ends the program as closing the
/// window does). Made by <see cref="CameraRig"/> on a child of its own; main thread.
/// </summary>
public sealed class RigOverlay : Component
{
    /// <summary>How long the card shows by itself at the first mission start of a run.</summary>
    public const float FirstShowSeconds = 5f;

    /// <summary>The crosshair's colour: a mint green that no scene uses, so a picture finds it.</summary>
    public static readonly Color CrosshairColor = new(0f, 1f, 0.55f, 1f);

    private const int ArmLength = 9;
    private const int ArmGap = 4;
    private const int LineHeight = 22;

    // Once a run: the first mission start shows the card by itself, later ones do not.
    private static bool shownAtFirstMission;

    private readonly List<OverlayWidget> crosshair = [];
    private SceneObject? card;
    private SceneObject? pause;
    private float cardHideTime = float.PositiveInfinity;

    /// <summary>Whether the controls card is shown.</summary>
    public bool CardShown => card is { ActiveSelf: true };

    /// <summary>Whether the crosshair is shown.</summary>
    public bool CrosshairShown => crosshair.Count > 0 && crosshair[0].SceneObject.ActiveSelf;

    /// <summary>Whether the pause panel is shown.</summary>
    public bool PauseShown => pause is { ActiveSelf: true };

    /// <summary>Raised when Resume is pressed.</summary>
    public event Action? Resumed;

    /// <summary>Forgets that the card was shown this run (a test starts a new run).</summary>
    public static void ResetRun() => shownAtFirstMission = false;

    /// <summary>The line logged when the card goes, so a watcher of the log knows the view is clear.</summary>
    public const string CardHiddenLine = "The controls card hides";

    /// <summary>Shows or hides the card; shown by hand it stays until hidden.</summary>
    public void ShowCard(bool show)
    {
        if (card is null)
        {
            return;
        }

        if (CardShown && !show)
        {
            Log.Info(CardHiddenLine);
        }

        card.SetActive(show);
        cardHideTime = float.PositiveInfinity;
    }

    /// <summary>Shows or hides the pause panel.</summary>
    public void ShowPause(bool show) => pause?.SetActive(show);

    /// <summary>
    /// One frame of the overlay, after the rig placed the view: the crosshair while the rig follows the player with
    /// the pointer captured, F1 over the card, the card's first showing at a mission's start and its timing out.
    /// </summary>
    internal void Step(bool following, bool captured, bool missionStarted)
    {
        var showCrosshair = following && captured && !PauseShown;
        foreach (var arm in crosshair)
        {
            if (arm.SceneObject.ActiveSelf != showCrosshair)
            {
                arm.SceneObject.SetActive(showCrosshair);
            }
        }

        if (Input.GetKeyDown(Key.F1))
        {
            ShowCard(!CardShown);
        }
        else if (following && missionStarted && !shownAtFirstMission)
        {
            shownAtFirstMission = true;
            card?.SetActive(true);
            cardHideTime = Time.UnscaledTime + FirstShowSeconds;
            Log.Info("The controls card shows for 5 s at the first mission (F1 shows and hides it)");
        }
        else if (CardShown && Time.UnscaledTime >= cardHideTime)
        {
            ShowCard(false);
        }
    }

    protected override void Awake()
    {
        // Four arms around a gap, so the point the shot lands on stays in sight.
        AddArm(new Vector2(-(ArmGap + (ArmLength / 2f)), 0f), new Vector2(ArmLength, 2f));
        AddArm(new Vector2(ArmGap + (ArmLength / 2f), 0f), new Vector2(ArmLength, 2f));
        AddArm(new Vector2(0f, -(ArmGap + (ArmLength / 2f))), new Vector2(2f, ArmLength));
        AddArm(new Vector2(0f, ArmGap + (ArmLength / 2f)), new Vector2(2f, ArmLength));
        card = BuildCard();
        card.SetActive(false);
        pause = BuildPause();
        pause.SetActive(false);
    }

    private void AddArm(Vector2 position, Vector2 size)
    {
        var arm = Child("Crosshair", Transform).AddComponent<OverlayPanel>();
        arm.Anchor = OverlayAnchor.Center;
        arm.Position = position;
        arm.Size = size;
        arm.Color = CrosshairColor;
        arm.SortOrder = 900;
        arm.SceneObject.SetActive(false);
        crosshair.Add(arm);
    }

    private SceneObject BuildCard()
    {
        var lines = RigControls.Lines;
        var panel = Child("Controls Card", Transform).AddComponent<OverlayPanel>();
        panel.Anchor = OverlayAnchor.Center;
        panel.Size = new Vector2(620f, 60f + (lines.Count * LineHeight));
        panel.Color = new Color(0.06f, 0.07f, 0.1f, 0.88f);
        panel.BorderColor = new Color(0.55f, 0.6f, 0.7f, 1f);
        panel.BorderWidth = 2f;
        panel.SortOrder = 950;
        Text(panel.Transform, "Controls (F1 hides)", new Vector2(20f, 14f), 22, new Color(1f, 0.85f, 0.4f, 1f));
        for (var i = 0; i < lines.Count; i++)
        {
            var y = 46f + (i * LineHeight);
            Text(panel.Transform, lines[i].Control, new Vector2(20f, y), 18, Color.White);
            Text(panel.Transform, lines[i].Keys, new Vector2(260f, y), 18, new Color(0.75f, 0.85f, 1f, 1f));
        }

        return panel.SceneObject;
    }

    private SceneObject BuildPause()
    {
        var panel = Child("Pause Panel", Transform).AddComponent<OverlayPanel>();
        panel.Anchor = OverlayAnchor.Center;
        panel.Size = new Vector2(300f, 170f);
        panel.Color = new Color(0.06f, 0.07f, 0.1f, 0.92f);
        panel.BorderColor = new Color(0.55f, 0.6f, 0.7f, 1f);
        panel.BorderWidth = 2f;
        panel.SortOrder = 960;
        Text(panel.Transform, "Paused", new Vector2(20f, 14f), 22, Color.White);
        Button(panel.Transform, "Resume", new Vector2(20f, 56f), () =>
        {
            ShowPause(false);
            Resumed?.Invoke();
        });
        Button(panel.Transform, "Quit", new Vector2(20f, 108f), Application.Quit);
        return panel.SceneObject;
    }

    private static void Button(Transform parent, string caption, Vector2 at, Action onClick)
    {
        var holder = Child(caption, parent);
        var face = holder.AddComponent<OverlayPanel>();
        face.InParent = true;
        face.Position = at;
        face.Size = new Vector2(260f, 40f);
        face.Color = new Color(0.2f, 0.3f, 0.45f, 1f);
        face.SortOrder = 961;
        var button = holder.AddComponent<UIButton>();
        button.onClick.AddListener(onClick);
        Text(holder.Transform, caption, new Vector2(16f, 10f), 20, Color.White, 962);
    }

    private static void Text(Transform parent, string text, Vector2 at, int size, Color color, int sortOrder = 951)
    {
        var label = Child(text, parent).AddComponent<OverlayText>();
        label.InParent = true;
        label.Position = at;
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.SortOrder = sortOrder;
    }

    private static SceneObject Child(string name, Transform parent)
    {
        var child = new SceneObject(name, parent.SceneObject.Scene);
        child.Transform.SetParent(parent, keepWorldPose: false);
        return child;
    }
}
