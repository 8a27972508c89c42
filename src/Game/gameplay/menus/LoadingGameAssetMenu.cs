using System.Globalization;
using Engine.Assets;
using Engine.Messaging;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.UI;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.Gameplay;

/// <summary>
/// The loading panel while every player pre-loads the next scene: shown on "SetLoadingVisible" 1 (its
/// <see cref="turnOn"/> event and appear animation), hidden on any other value. While the game manager pre-loads,
/// the local progress is the next scene's themed assets weighted by <see cref="coreAssetProgressWeight"/>, plus the
/// pool pre-warmer's share once every asset is in, published as the local player's <c>PST_LoadProgress</c>; the
/// label shows the average over every player ("95%") and the indicator spins while it is below 100. The label
/// changes only with the average. Main thread.
/// </summary>
[ContentType]
public sealed class LoadingGameAssetMenu : Component
{
    public const string SetLoadingVisibleMessage = "SetLoadingVisible";

    private readonly List<KeyValuePair<int, IPlayerShell?>> shells = [];
    private UIAnimation? panel;
    private MessageHandler? handler;
    private float shownAverage = float.NaN;

    /// <summary>Shows the average progress; the text on this object when not set.</summary>
    public OverlayText? percentageLabel;

    /// <summary>Active while the average is below 100.</summary>
    public SceneObject? loadingIndicator;

    /// <summary>The share of the local progress that the themed assets make up.</summary>
    public float coreAssetProgressWeight = 0.8f;

    [ContentIgnore]
    public UIEvent turnOn { get; } = new();

    [ContentIgnore]
    public UIEvent turnOff { get; } = new();

    /// <summary>The average last shown, percent; NaN before the first.</summary>
    [ContentIgnore]
    public float ShownAverage => shownAverage;

    /// <summary>The "SetLoadingVisible" handler: 1 shows the panel, any other value hides it.</summary>
    public void SetLoadingVisible(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (message.Data is 1)
        {
            turnOn.Invoke();
            panel?.PlayAppear();
        }
        else
        {
            turnOff.Invoke();
            panel?.PlayDisappear();
        }
    }

    /// <summary>
    /// The local progress as a whole percent: the assets' progress times the weight, plus the rest of the weight
    /// times the pools' progress once the assets are all in (truncated).
    /// </summary>
    public static int LocalProgress(float assetProgress, float poolProgress, float weight)
    {
        var p = assetProgress * weight;
        if (p >= weight)
        {
            p += (1f - weight) * poolProgress;
        }

        return (int)(p * 100f);
    }

    protected override void Awake()
    {
        panel = GetComponent<UIAnimation>();
        handler = SetLoadingVisible;
        MessageBus.Subscribe(SetLoadingVisibleMessage, handler);
    }

    protected override void OnDestroy()
    {
        if (handler is not null)
        {
            MessageBus.Unsubscribe(SetLoadingVisibleMessage, handler);
        }
    }

    protected override void Update()
    {
        if (!GameManager.HasInstance || GameManager.Instance is not { gameState: GameState.PreLoadNextScene } manager
            || GameRunTime.Registered is not { } runTime)
        {
            return;
        }

        var scene = manager._pendingSceneChangeName;
        if (runTime.GetGameSetting(scene) is not { } setting)
        {
            return;
        }

        percentageLabel ??= GetComponent<OverlayText>();
        var assets = AssetTheme.HasInstance && AssetTheme.Instance is { } theme ? theme.AllAssetLoadProgress(setting.gameName, scene) : 1f;
        var local = LocalProgress(assets, AsyncPoolPrewarmer.PoolingProgress(), coreAssetProgressWeight);
        var registry = GameRunTime.Registry;
        var localShell = Facade.myShell != 0 ? registry?.GetShell(Facade.myShell) : null;
        localShell?.SetStatByType(local, PlayerStatType.PST_LoadProgress);
        var sum = (float)local;
        var counted = 1;
        registry?.GetShells(shells);
        foreach (var (_, shell) in shells)
        {
            if (shell is not null && !ReferenceEquals(shell, localShell))
            {
                sum += shell.GetStat(PlayerStatType.PST_LoadProgress);
                counted++;
            }
        }

        shells.Clear();
        Show(sum / counted);
    }

    private void Show(float average)
    {
        loadingIndicator?.SetActive(average < 100f);
        if (average == shownAverage)
        {
            return;
        }

        shownAverage = average;
        if (percentageLabel is not null)
        {
            percentageLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0}%", average);
        }
    }
}
