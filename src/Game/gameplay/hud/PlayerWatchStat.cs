using System.Globalization;
using Engine.Assets;
using Engine.Messaging;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.UI;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// The wrist watch: it shows the local player's score (<see cref="EntityShell.totalScore"/>) each frame and appears
/// and disappears on "SHOW_PLAYER_STAT" and "HIDE_PLAYER_STAT" addressed to the local player, which it listens to
/// while the local player's shell exists ("myShellInit" to "myShellDelete", or from its waking when the shell is
/// already there). It starts hidden. The score is written
/// into the text without making a string. Main thread. Content type.
/// </summary>
[ContentType]
public sealed class PlayerWatchStat : Component
{
    public const string ShowMessage = "SHOW_PLAYER_STAT";
    public const string HideMessage = "HIDE_PLAYER_STAT";

    public OverlayText? MoneyField;
    public UIAnimation? interfaceAnim;

    private readonly MessageHandler onShellInit;
    private readonly MessageHandler onShellDelete;
    private readonly MessageHandler onShow;
    private readonly MessageHandler onHide;
    private readonly char[] digits = new char[12];
    private string? filter;
    private int shownScore = int.MinValue;

    public PlayerWatchStat()
    {
        onShellInit = _ => Listen();
        onShellDelete = _ => StopListening();
        onShow = _ => Show();
        onHide = _ => Hide();
    }

    /// <summary>The score shown last.</summary>
    public int ShownScore => shownScore;

    /// <summary>The watch appears.</summary>
    public void Show() => interfaceAnim?.PlayAppear();

    /// <summary>The watch disappears.</summary>
    public void Hide() => interfaceAnim?.PlayDisappear();

    protected override void Awake()
    {
        MessageBus.Subscribe(NetObjManager.MyShellInitMessage, onShellInit);
        MessageBus.Subscribe(NetObjManager.MyShellDeleteMessage, onShellDelete);
        interfaceAnim ??= GetComponent<UIAnimation>();
        interfaceAnim?.PlayDisappear();

        // A watch made after the local player's shell was built has missed its "myShellInit".
        if (NetObjManager.GetShell(Facade.myShell) is not null)
        {
            Listen();
        }
    }

    protected override void Update()
    {
        if (MoneyField is null || NetObjManager.GetShell(Facade.myShell) is not { } shell || shell.totalScore == shownScore)
        {
            return;
        }

        shownScore = shell.totalScore;
        if (shownScore.TryFormat(digits, out var written, default, CultureInfo.InvariantCulture))
        {
            MoneyField.SetText(digits.AsSpan(0, written));
        }
    }

    protected override void OnDestroy()
    {
        StopListening();
        MessageBus.Unsubscribe(NetObjManager.MyShellInitMessage, onShellInit);
        MessageBus.Unsubscribe(NetObjManager.MyShellDeleteMessage, onShellDelete);
    }

    private void Listen()
    {
        StopListening();
        filter = Facade.myShellString;
        MessageBus.Subscribe(ShowMessage, filter, onShow);
        MessageBus.Subscribe(HideMessage, filter, onHide);
    }

    private void StopListening()
    {
        if (filter is null)
        {
            return;
        }

        MessageBus.Unsubscribe(ShowMessage, filter, onShow);
        MessageBus.Unsubscribe(HideMessage, filter, onHide);
        filter = null;
    }
}
