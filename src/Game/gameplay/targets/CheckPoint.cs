using System.Numerics;
using Engine.Assets;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// A respawn point: each frame, while the local player's avatar information is known, every player whose body lies
/// dead within <see cref="ResRadius"/> of it is brought back: the local player's dead status is cleared and, when
/// the player has a model, the run time is asked for a new avatar of that model for the player's shell. The request
/// goes once per death: the checkpoint remembers the dead body it asked for until its player lives again, and asks
/// again only for another death (after the player lived, or of a new body), so a player lying there while the scene
/// server answers does not send a request every frame. The enabled checkpoints are listed in <see cref="AllActiveCheckPoints"/> for
/// <see cref="FindClosestCheckPoint"/>. Main thread. Content type.
/// </summary>
[ContentType]
public sealed class CheckPoint : Component
{
    private static readonly List<CheckPoint> Active = [];

    // The deaths already answered, one entry per player shell; an entry goes when its player lives again.
    private readonly List<(EntityShell Shell, PropShell Body)> asked = [];

    /// <summary>How near a dead body must lie, in world units.</summary>
    public float ResRadius = 1f;

    /// <summary>The enabled checkpoints of every scene of the run, in the order they were enabled.</summary>
    public static IReadOnlyList<CheckPoint> AllActiveCheckPoints => Active;

    /// <summary>The enabled checkpoint nearest the position (the first listed of equally near ones), or none.</summary>
    public static CheckPoint? FindClosestCheckPoint(Vector3 position)
    {
        CheckPoint? closest = null;
        float best = float.PositiveInfinity;
        foreach (var checkPoint in Active)
        {
            float distance = Vector3.DistanceSquared(position, checkPoint.Transform.Position);
            if (distance < best)
            {
                best = distance;
                closest = checkPoint;
            }
        }

        return closest;
    }

    protected override void OnEnable()
    {
        if (!Active.Contains(this))
        {
            Active.Add(this);
        }
    }

    protected override void OnDisable()
    {
        Active.Remove(this);
        asked.Clear();
    }

    protected override void Update()
    {
        if (Facade.avatarInfo is null || !GameRunTime.HasInstance || GameRunTime.Instance is not { } runTime)
        {
            return;
        }

        ForgetTheLiving();
        var ids = NetObjManager.avatarIDList;
        for (int i = 0; i < ids.Count; i++)
        {
            if (NetObjManager.GetShellByAvatarId(ids[i]) is not { IsDestroyed: false, IsDead: true, playerControlledProp: { } body } shell
                || Vector3.Distance(body.WorldPos, Transform.Position) >= ResRadius)
            {
                continue;
            }

            runTime.SetLocalPlayerStatus(LocalPlayerStatus.Dead, false);
            if (shell.playerModelDefine is not { } model || AlreadyAsked(shell, body))
            {
                continue;
            }

            int resourceId = model.playerResID is { } id ? id.ResIDKey : unchecked((int)model.playerResReference);
            runTime.ChangeAvatar(resourceId, shell.EntityId);
        }
    }

    /// <summary>Whether the death of the shell's body was answered already; remembers it when not.</summary>
    private bool AlreadyAsked(EntityShell shell, PropShell body)
    {
        for (int i = 0; i < asked.Count; i++)
        {
            if (!ReferenceEquals(asked[i].Shell, shell))
            {
                continue;
            }

            if (ReferenceEquals(asked[i].Body, body))
            {
                return true;
            }

            asked[i] = (shell, body);
            return false;
        }

        asked.Add((shell, body));
        return false;
    }

    /// <summary>Entries of players alive again, or gone, are dropped.</summary>
    private void ForgetTheLiving()
    {
        for (int i = asked.Count - 1; i >= 0; i--)
        {
            if (asked[i].Shell is not { IsDestroyed: false, IsDead: true })
            {
                asked.RemoveAt(i);
            }
        }
    }
}
