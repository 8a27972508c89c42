using Engine.Assets;
using Engine.Runtime;
using Engine.Storage;
using Engine.UI;
using Quillfrost.Core;
using Quillfrost.Net;
using Quillfrost.Protocol;

namespace Quillfrost.Gameplay;

/// <summary>
/// The difficulty selector: a drop-down of the translated difficulties without the first (list index i is
/// difficulty i + 1), whose choice asks the scene server for that difficulty (client custom request 3: the
/// take-easiest flag, then the difficulty), and which follows the difficulty the server announces to every client
/// without asking again. An operator's fixed difficulty ("Option_Difficulty" above 0, arcade options, no global
/// search) is asked for exactly on enabling and the selector's panel is hidden. An index that names no difficulty
/// (outside 0 to 2, or past the list's options) is refused before anything is sent. Main thread.
/// </summary>
[ContentType]
public sealed class DifficultySelectorUI : Component
{
    /// <summary>The highest list index: difficulty 3, hard (4 ends the list of difficulties).</summary>
    public const int HighestIndex = (int)ADMIN_DIFFICULTY.AD_HARD - 1;

    private GameManager? subscribed;

    /// <summary>The option selected when the scene settings carry no difficulty.</summary>
    public int defaultOptionIndex = 1;

    public UIDropdown? difficultyDropDownMenu;

    /// <summary>The selector's panel.</summary>
    public SceneObject? toHide;

    /// <summary>Asks for difficulty <paramref name="index"/> + 1, not the easiest of the players' choices.</summary>
    public void DifficultyChange_NET(int index) => DifficultyChange(index, false);

    /// <summary>Sends the difficulty request for list index <paramref name="index"/>; an index naming no difficulty is refused (logged).</summary>
    public void DifficultyChange(int index, bool takeEasiest)
    {
        var options = difficultyDropDownMenu?.Options.Count ?? 0;
        if (index < 0 || index > HighestIndex || (options > 0 && index >= options))
        {
            Engine.Logging.Log.Warning($"Difficulty selector: index {index} names no difficulty; nothing is asked for.");
            return;
        }

        var request = new ClientCustomReq
        {
            eid = unchecked((ulong)(uint)Facade.myShell),
            customID = (byte)CLIENT_CUSTOM_COMMAND.CCC_ChangeDifficulty,
        };
        request.meta.Add(takeEasiest ? (byte)1 : (byte)0);
        request.meta.Add((byte)(index + 1));
        Engine.Logging.Log.Info($"Difficulty selector: difficulty {index + 1} is asked for.");
        if (Facade.serverProxy is { } proxy)
        {
            proxy.SendToScene(request, true);
        }
        else
        {
            GameRunTime.SceneServer?.SendToScene(request, true);
        }
    }

    /// <summary>Shows the announced difficulty (list index difficulty − 1) without telling the list; one it lacks is ignored.</summary>
    public void DifficultyChange_RPC(byte difficulty)
    {
        if (difficultyDropDownMenu is not { } list)
        {
            return;
        }

        if (difficulty < 1 || difficulty > list.Options.Count)
        {
            Engine.Logging.Log.Warning($"Difficulty selector: the announced difficulty {difficulty} is not in the list; the list stays.");
            return;
        }

        list.SetValueWithoutNotify(difficulty - 1);
    }

    /// <summary>Fills the list with the difficulties without the first and shows the current or the default one.</summary>
    public void PopulateOption()
    {
        if (difficultyDropDownMenu is not { } list)
        {
            return;
        }

        list.ClearOptions();
        list.AddOptions(GameManager.HasInstance && GameManager.Instance is { } manager ? manager.GetDifficultyOptions(true) : []);
        var current = GameRunTime.Registered?.sceneSettings.difficulty ?? 0;
        if (current != 0)
        {
            DifficultyChange_RPC(current);
        }
        else
        {
            list.SetValueWithoutNotify(defaultOptionIndex);
        }
    }

    protected override void OnEnable()
    {
        var searchingGlobally = GameRunTime.Registered?.clientNetState is BaseNetState { isGlobalGameSearch: true };
        var fixedDifficulty = Preferences.GetInt(GameManager.k_DefaultDifficulty_Option, 0);
        if (!searchingGlobally && OptionsUI.HasArcadeOption() && fixedDifficulty > 0)
        {
            DifficultyChange(fixedDifficulty - 1, true);
            UIUtils.ToggleUI(toHide, hide: true);
            return;
        }

        UIUtils.ToggleUI(toHide, hide: false);
        PopulateOption();
        if (GameManager.HasInstance && GameManager.Instance is { } manager)
        {
            subscribed = manager;
            manager.onDifficultyChangeRPC += DifficultyChange_RPC;
        }

        if (difficultyDropDownMenu is { } list)
        {
            list.onValueChanged.RemoveListener(DifficultyChange_NET);
            list.onValueChanged.AddListener(DifficultyChange_NET);
        }
    }

    protected override void OnDisable()
    {
        if (subscribed is { } manager)
        {
            manager.onDifficultyChangeRPC -= DifficultyChange_RPC;
            subscribed = null;
        }

        difficultyDropDownMenu?.onValueChanged.RemoveListener(DifficultyChange_NET);
    }
}
