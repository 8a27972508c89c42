using Engine.Assets;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Characters;

/// <summary>
/// A scene trigger that ends the fighting: <see cref="Trigger_RPC"/>, bound to events in scene data, stops every
/// networked spawner and kills what they spawned. Content type; main thread only.
/// </summary>
[ContentType]
public sealed class CleanupEnemy : Component
{
    public void Trigger_RPC()
    {
        if (GameManager.HasInstance && GameManager.Instance is { } game)
        {
            game.DisableAllSpawner_RPC();
        }
    }
}
