using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Gameplay;

/// <summary>
/// The score a damageable target hands out: a share for damage (<see cref="ScorePerDamage"/> a point, plus a bonus
/// for hits near its <see cref="scoreMarkers"/>) up to <see cref="MaxStoredScore"/> in all, and
/// <see cref="KillScore"/> once for the kill. The health component on this object or above it calls it on every
/// peer; only the scorer's own client books the score (the scorer's host adds it to the player's generic score) and
/// shows the "PopupScore". The stored score comes back when the component is enabled and when the target is reset
/// ("OnReset"). Main thread.
/// </summary>
[ContentType]
public sealed class ScoreComponent : Component, IScoreTarget
{
    /// <summary>Score the target can hand out through damage.</summary>
    public int MaxStoredScore = 100;

    /// <summary>Score per point of damage.</summary>
    public int ScorePerDamage;

    /// <summary>Score for the kill, once.</summary>
    public int KillScore = 100;

    /// <summary>Bonuses for hits near marked points, taken in list order.</summary>
    public List<ScoreDef> scoreMarkers = [];

    /// <summary>Popup style of damage score.</summary>
    public string damageStyleKey = "default";

    /// <summary>Popup style of the kill score.</summary>
    public string killStyleKey = "default_kill";

    /// <summary>What is left to hand out through damage.</summary>
    [ContentIgnore]
    public int remainingScore = 100;

    /// <summary>The kill score has been handed out since the last enable or reset.</summary>
    [ContentIgnore]
    public bool killScoreGiven;

    /// <inheritdoc/>
    public void TriggerDamageScore(PropShell? scorer, Vector3 hitPosition, int damage)
    {
        if (remainingScore <= 0 || scorer is null || scorer.IsDestroyed || Facade.myShell == 0 || scorer.entityID != Facade.myShell)
        {
            return;
        }

        if (NetObjManager.GetShell(scorer.entityID) is not { } player)
        {
            return;
        }

        // Long arithmetic: an authored rate times a large hit must not wrap past the cap.
        int scored = (int)Math.Clamp((long)damage * ScorePerDamage, int.MinValue, remainingScore);
        remainingScore -= Math.Max(scored, 0);
        scored = Math.Max(scored, 0);
        foreach (var marker in scoreMarkers)
        {
            if (marker?.center is not { IsDestroyed: false } center || marker.scoreCurve is not { } curve || remainingScore <= 0)
            {
                continue;
            }

            float bonus = curve.Evaluate(Vector3.Distance(hitPosition, center.Position));
            int given = float.IsFinite(bonus) ? (int)Math.Clamp(MathF.Truncate(bonus), 0f, remainingScore) : 0;
            remainingScore -= given;
            scored += given;
        }

        if (scored <= 0)
        {
            return;
        }

        if (scorer.IsHost)
        {
            AddGenericScore(player, scored);
        }

        PopupMessage.Send(hitPosition, damageStyleKey, scored, this);
    }

    /// <inheritdoc/>
    public void TriggerKillScore(PropShell scorer, Vector3 hitPosition)
    {
        if (scorer is null || scorer.IsDestroyed || killScoreGiven)
        {
            return;
        }

        if (NetObjManager.GetShell(scorer.entityID) is not { } player)
        {
            return;
        }

        killScoreGiven = true;
        if (scorer.IsHost)
        {
            AddGenericScore(player, KillScore);
        }

        if (Facade.myShell != 0 && scorer.entityID == Facade.myShell)
        {
            PopupMessage.Send(hitPosition, killStyleKey, KillScore, this);
        }
    }

    /// <summary>The target was rebuilt: its score can be earned again.</summary>
    public void OnReset() => ResetScore();

    protected override void OnEnable() => ResetScore();

    private void ResetScore()
    {
        remainingScore = MaxStoredScore;
        killScoreGiven = false;
    }

    // The stat travels as a 16-bit change: a larger score goes as several.
    private static void AddGenericScore(EntityShell player, int score)
    {
        while (score > 0)
        {
            short part = (short)Math.Min(score, short.MaxValue);
            player.UpdateScoreStatByType(part, PlayerStatType.PST_GenericScore);
            score -= part;
        }
    }

    /// <summary>A bonus for hits near a marked point: the curve gives the score by the distance from its centre.</summary>
    public sealed class ScoreDef
    {
        public Transform? center;

        public AnimationCurve? scoreCurve;
    }
}
