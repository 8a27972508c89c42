using System.Globalization;
using Engine.Assets;
using Engine.Rendering.Overlay;
using Engine.Runtime;

namespace Quillfrost.Gameplay;

/// <summary>
/// One player's panel on the end-of-scene score board: a text per counter and per score sum, each optional (one the
/// scene does not assign is skipped), and the rank image, which shows the second of <see cref="bossBeatenStatus"/>
/// when the player beat a boss and the first otherwise. The board fills it from a score row
/// (<see cref="EndSceneScoreBoard.PopulateScoreEntry"/>). Numbers are plain invariant decimals. Main thread.
/// </summary>
[ContentType]
public sealed class PlayerScoreEntry : Component
{
    /// <summary>The player's name; hides the component's own name, which a panel never needs.</summary>
    public new OverlayText? Name;

    public OverlayText? TotalScore;

    public OverlayText? Kills;

    public OverlayText? HeadShot;

    public OverlayText? Accuracy;

    public OverlayText? HealDone;

    public OverlayText? FriendlyFire;

    public OverlayText? DamageTaken;

    public OverlayText? KillsScoreSum;

    public OverlayText? AccuracyScoreSum;

    public OverlayText? HeadShotScoreSum;

    public OverlayText? HealDoneScoreSum;

    public OverlayText? FriendlyFireScoreSum;

    public OverlayText? DamageTakenScoreSum;

    public OverlayText? BossScore;

    /// <summary>The rank image, showing one of <see cref="bossBeatenStatus"/>.</summary>
    public OverlayImage? rankImg;

    /// <summary>The rank image's pictures (paths under assets/): without a boss beaten, then with one.</summary>
    public List<string> bossBeatenStatus = [];

    /// <summary>The accuracy as the board shows it: a whole percent (halves away from zero) and "%"; 0 shows "%" alone.</summary>
    public static string FormatAccuracy(float accuracy)
    {
        // "{0:###}%" drops a zero: the percent sign stands alone for no hits.
        double percent = Math.Round(accuracy * 100.0, MidpointRounding.AwayFromZero);
        return string.Format(CultureInfo.InvariantCulture, "{0:###}%", percent);
    }

    public void SetName(string? name) => Set(Name, name ?? string.Empty);

    public void SetTotalScore(int value) => Set(TotalScore, value);

    public void SetKills(int value) => Set(Kills, value);

    public void SetHeadShot(int value) => Set(HeadShot, value);

    public void SetAccuracy(float value) => Set(Accuracy, FormatAccuracy(value));

    public void SetHealDone(int value) => Set(HealDone, value);

    public void SetFriendlyFire(int value) => Set(FriendlyFire, value);

    public void SetDamageTaken(int value) => Set(DamageTaken, value);

    public void SetKillsScoreSum(int value) => Set(KillsScoreSum, value);

    public void SetAccuracyScoreSum(int value) => Set(AccuracyScoreSum, value);

    public void SetHeadShotScoreSum(int value) => Set(HeadShotScoreSum, value);

    public void SetHealDoneScoreSum(int value) => Set(HealDoneScoreSum, value);

    public void SetFriendlyFireScoreSum(int value) => Set(FriendlyFireScoreSum, value);

    public void SetDamageTakenScoreSum(int value) => Set(DamageTakenScoreSum, value);

    /// <summary>The boss column (bosses × 10000) and the rank image.</summary>
    public void SetBossKilled(int bosses)
    {
        Set(BossScore, unchecked(bosses * 10000));
        int picture = bosses != 0 ? 1 : 0;
        if (rankImg is { IsDestroyed: false } image && picture < bossBeatenStatus.Count)
        {
            image.Image = bossBeatenStatus[picture] ?? string.Empty;
        }
    }

    private static void Set(OverlayText? text, int value) => Set(text, value.ToString(CultureInfo.InvariantCulture));

    private static void Set(OverlayText? text, string value)
    {
        if (text is { IsDestroyed: false })
        {
            text.Text = value;
        }
    }
}
