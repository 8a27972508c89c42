using Engine.Animation;
using Engine.Assets;
using Engine.Audio;
using Engine.Messaging;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Timing;
using Engine.UI;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Characters;

/// <summary>
/// The boss panel of the heads-up display: when a boss is announced ("BossAppeared", the boss component as data) it
/// shows the boss's name and full bars and plays the warning sound, whose volume follows
/// <see cref="loopLenAndVolumn"/> until the curve's last key; when the boss is defeated ("BossDefeated") it hides.
/// Each frame the health bar shows the boss the local player's body last hit and the weakness bar that boss's
/// weakness it last hit. A boss announced twice is shown once. Content type; main thread only.
/// </summary>
[ContentType]
public sealed class EnemyStatus : Component
{
    /// <summary>The bus message of a boss entering play (sent by the boss marker of the game rules).</summary>
    public const string BossAppearedMessage = "BossAppeared";

    /// <summary>The bus message of a boss's death.</summary>
    public const string BossDefeatedMessage = "BossDefeated";

    private readonly HashSet<object> bossHash = new(ReferenceEqualityComparer.Instance);
    private readonly MessageHandler onAppeared;
    private readonly MessageHandler onDefeated;
    private readonly Action<Scene?, Scene?> onActiveSceneChanged;
    private UIAnimation? appearAnimation;
    private SoundHandle playingSound;
    private bool listening;

    public EnemyStatus()
    {
        onAppeared = Show;
        onDefeated = Hide;
        onActiveSceneChanged = (_, _) => OnActiveSceneChanged();
    }

    /// <summary>The boss's health bar; may be none.</summary>
    public OverlayProgressBar? mainHpSlider { get; set; }

    /// <summary>The bar of the weakness the local player last hit; may be none.</summary>
    public OverlayProgressBar? weaknessHpSlider { get; set; }

    /// <summary>The label that shows the boss's name term.</summary>
    public LocalizedText? localizedName { get; set; }

    /// <summary>The sound item played when a boss is announced; empty plays none.</summary>
    public string bossAppearWarningSound { get; set; } = "BossAppearUI";

    /// <summary>The warning sound's volume over <see cref="timer"/>; its last key's time ends the sound.</summary>
    public AnimationCurve loopLenAndVolumn { get; set; } = new();

    /// <summary>Seconds counted while at least one announced boss is alive.</summary>
    [ContentIgnore]
    public float timer { get; set; }

    /// <summary>The bosses shown and not yet defeated.</summary>
    [ContentIgnore]
    public IReadOnlyCollection<object> Bosses => bossHash;

    /// <summary>The warning sound while it plays, else none.</summary>
    [ContentIgnore]
    public SoundHandle PlayingSound => playingSound;

    /// <summary>
    /// "BossAppeared": a boss not shown yet is added, its name shown, both bars filled and the warning sound and
    /// the appear animation played. The timer starts again when no boss was shown, so that every boss that comes
    /// alone hears its whole warning.
    /// </summary>
    public void Show(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (message.Data is not { } boss || bossHash.Contains(boss))
        {
            return;
        }

        if (bossHash.Count == 0)
        {
            timer = 0f;
        }

        bossHash.Add(boss);
        if (boss is IBossComponent named && localizedName is not null)
        {
            localizedName.Term = named.localizedName;
        }

        SetBar(mainHpSlider, 1f, 1f);
        SetBar(weaknessHpSlider, 1f, 1f);
        if (!string.IsNullOrEmpty(bossAppearWarningSound))
        {
            // A warning still playing for an earlier boss ends here: its handle is about to be replaced, and a
            // looping warning nobody holds would never be ended by the curve.
            playingSound.Destroy();
            playingSound = SoundItems.PlayAttached(bossAppearWarningSound, Transform);
        }

        appearAnimation?.PlayAppear();
    }

    /// <summary>"BossDefeated": a shown boss is removed and the panel plays its disappear animation.</summary>
    public void Hide(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (message.Data is { } boss && bossHash.Remove(boss))
        {
            appearAnimation?.PlayDisappear();
        }
    }

    protected override void Start()
    {
        appearAnimation = GetComponent<UIAnimation>();
        appearAnimation?.PlayDisappear();
        MessageBus.Subscribe(BossAppearedMessage, onAppeared);
        MessageBus.Subscribe(BossDefeatedMessage, onDefeated);
        SceneManager.ActiveSceneChanged += onActiveSceneChanged;
        listening = true;
    }

    protected override void Update()
    {
        if (mainHpSlider is not null)
        {
            UpdateBars();
        }

        if (bossHash.Count > 0)
        {
            timer += Time.DeltaTime;
        }

        if (playingSound.Exists)
        {
            playingSound.Volume = loopLenAndVolumn.Evaluate(timer);
            if (timer >= LastKeyTime(loopLenAndVolumn))
            {
                playingSound.Destroy();
                playingSound = SoundHandle.None;
            }
        }
    }

    protected override void OnDestroy()
    {
        if (!listening)
        {
            return;
        }

        MessageBus.Unsubscribe(BossAppearedMessage, onAppeared);
        MessageBus.Unsubscribe(BossDefeatedMessage, onDefeated);
        SceneManager.ActiveSceneChanged -= onActiveSceneChanged;
        listening = false;
    }

    private static float LastKeyTime(AnimationCurve curve) => curve.keys.Count > 0 ? curve.keys[^1].time : 0f;

    private static void SetBar(OverlayProgressBar? bar, float maximum, float value)
    {
        if (bar is not null)
        {
            bar.Value = BarFill.Of(value, maximum);
        }
    }

    /// <summary>The boss the local player's body last hit, and its weakness the body last hit; unchanged when any link is missing.</summary>
    private void UpdateBars()
    {
        if (LocalBody() is not { } body
            || NetObjManager.GetPropShell(body.lastVictim) is not { IsBoss: true } victim
            || victim.healthM is not HealthManager boss)
        {
            return;
        }

        SetBar(mainHpSlider, boss.MaxHealth, boss.CurHealth);
        if (weaknessHpSlider is not null && boss.GetWeaknessByIndex(body.lastAttackedWeaknessIndex) is { } weakness)
        {
            SetBar(weaknessHpSlider, weakness.weaknessHealth, weakness.currentHealth);
        }
    }

    private void OnActiveSceneChanged()
    {
        bossHash.Clear();
        playingSound.Destroy();
        playingSound = SoundHandle.None;
    }

    /// <summary>The local player's body prop, or none without a local player or body.</summary>
    internal static PropShell? LocalBody() =>
        Facade.myShell == 0 ? null : NetObjManager.GetShell(Facade.myShell)?.playerControlledProp;
}
