using System.Numerics;
using Engine.Assets;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// The mission kit's formation spawner: releases its patterns' lists one unit at a time at its own position, each
/// frame on the client hosting its prop while the game has started, on the synced time since the game started.
/// Content type; main thread only.
/// </summary>
[ContentType]
public sealed class FormationSpawner : TimedNetSpawner
{
    /// <summary>The formation authored alongside.</summary>
    public FormationShape? shape;

    /// <summary>The prop's "AllocateNetHandle", at its first set-up on every peer: the lists drawn, the patterns' blocks, the starting counts.</summary>
    public void AllocateNetHandle()
    {
        if (GetPropShell() is not { } prop)
        {
            return;
        }

        InitRunTimeData();
        AllocatePatternBlocks(prop);
        ResetSpawnCount();
    }

    protected override Vector3 NextSpawnPoint() => Transform.Position;

    protected override void Update()
    {
        if (RunTimeView.GameStarted)
        {
            UpdateSpawn(TimeTracker.timeSinceGameStart);
        }
    }
}
