using System.Numerics;
using Engine.Assets;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.UI;
using Quillfrost.Core;

namespace Quillfrost.Gameplay;

/// <summary>Which mission list a <see cref="MissionListPopulator"/> shows.</summary>
public enum MissionType
{
    MT_Campaign = 0,
    MT_Endless = 1,
}

/// <summary>
/// A row of mission buttons: when enabled, one button per mission of the product's campaign or endless list (the
/// test scenes are in no list), from <see cref="missionButtonTemplate"/>, placed <see cref="startOffset"/> +
/// (<see cref="imageWidth"/> + <see cref="gap"/>) × i along the row, each with the mission's image and name; the row
/// is sized to hold them. A press selects that mission as a custom choice (later default choices do not replace it),
/// marks its button and raises <see cref="m_OnClick"/>; a mission without a scene gets a button that cannot be
/// pressed. Disabling removes the buttons. Main thread.
/// </summary>
[ContentType]
public sealed class MissionListPopulator : Component
{
    /// <summary>The border width of the chosen mission's button, and of the others.</summary>
    public const float ChosenBorder = 3f;

    public const float OtherBorder = 1f;

    /// <summary>One mission button: a face with a <see cref="UIButton"/>, a raw image and a localized name below it.</summary>
    public Template? missionButtonTemplate;

    /// <summary>The list shown; values other than the two build nothing.</summary>
    public MissionType campaignMission = MissionType.MT_Campaign;

    /// <summary>Raised after a mission was chosen.</summary>
    public SceneEvent m_OnClick = new();

    /// <summary>Where the first button begins along the row.</summary>
    public float startOffset = 50f;

    /// <summary>The space between two buttons.</summary>
    public float gap = 15f;

    /// <summary>The width a button takes along the row.</summary>
    public float imageWidth = 150f;

    /// <summary>The buttons made, in mission order.</summary>
    [ContentIgnore]
    public List<SceneObject> missionGOs { get; } = [];

    protected override void OnEnable()
    {
        var runTime = GameRunTime.Registered;
        List<MissionDataDisplay> missions = campaignMission switch
        {
            MissionType.MT_Campaign => runTime?.GetMissionList() ?? [],
            MissionType.MT_Endless => runTime?.GetEndlessMissionList() ?? [],
            _ => [],
        };

        for (var i = 0; i < missions.Count; i++)
        {
            if (missionButtonTemplate is null)
            {
                Engine.Logging.Log.Error($"MissionListPopulator on {SceneObject.Name} has no button template; no mission button is made.");
                break;
            }

            AddButton(missions[i], i);
        }

        if (SceneObject.GetComponent<OverlayWidget>() is { } own)
        {
            own.Size = new Vector2((gap + imageWidth) * missions.Count, own.Size.Y);
        }
    }

    protected override void OnDisable()
    {
        foreach (var button in missionGOs)
        {
            Destroy(button);
        }

        missionGOs.Clear();
    }

    private void AddButton(MissionDataDisplay display, int index)
    {
        var mission = display.md;
        var button = missionButtonTemplate!.Instantiate(Transform);
        var x = startOffset + ((imageWidth + gap) * index);
        button.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        button.Transform.LocalRotation = Quaternion.Identity;
        button.Transform.LocalScale = Vector3.One;
        if (button.GetComponent<OverlayWidget>() is { } face)
        {
            face.InParent = true;
            face.Position = new Vector2(x, 0f);
        }

        var image = mission?.missionImage.Asset;
        if (button.GetComponentInChildren<OverlayRawImage>() is { } raw && image is string texture)
        {
            raw.Texture = texture;
        }

        var term = mission?.missionDisplayNameLocTerm ?? string.Empty;
        if (button.GetComponentInChildren<LocalizedText>() is { } label)
        {
            label.Term = term;
        }

        var scene = mission?.missionLoadName ?? string.Empty;
        if (button.GetComponentInChildren<UIButton>() is { } press)
        {
            if (scene.Length == 0)
            {
                press.Interactable = false;
            }
            else
            {
                press.onClick.AddListener(() => Choose(button, scene, term, image));
            }
        }

        missionGOs.Add(button);
    }

    private void Choose(SceneObject chosen, string scene, string term, object? image)
    {
        GameRunTime.Registered?.SetSceneToLoad(scene, term, image, true);
        foreach (var button in missionGOs)
        {
            if (button.GetComponent<OverlayPanel>() is { } panel)
            {
                panel.BorderWidth = ReferenceEquals(button, chosen) ? ChosenBorder : OtherBorder;
            }
        }

        Engine.Logging.Log.Info($"Mission list: '{scene}' is chosen.");
        m_OnClick.Invoke();
    }
}
