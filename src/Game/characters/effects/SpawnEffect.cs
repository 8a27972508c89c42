using Engine.Assets;
using Engine.Audio;
using Engine.Effects;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Characters;

/// <summary>
/// Plays an effect where the prop it sits on is spawned: an instance of <see cref="spawnFX"/> from its pool at this
/// object's pose, its particle system playing, a sound, and the instance back to its pool after
/// <see cref="destoryFXDelay"/> seconds. Local to each client. Content type; main thread.
/// </summary>
[ContentType]
public sealed class SpawnEffect : Component
{
    public Template? spawnFX;

    /// <summary>A sound id played at the spawn point; none when empty.</summary>
    public string audioID = string.Empty;

    public float destoryFXDelay;

    /// <summary>The prop's spawn notice.</summary>
    public void OnSpawn()
    {
        if (spawnFX is null)
        {
            return;
        }

        var position = Transform.Position;
        var effect = PoolUtility.Instantiate(spawnFX, position, Transform.Rotation);
        if (effect is null)
        {
            return;
        }

        effect.GetComponentInChildren<ParticleSystem>()?.Play();
        if (!string.IsNullOrEmpty(audioID))
        {
            SoundItems.PlayAt(audioID, position);
        }

        ObjectPoolManager.Despawn(effect, destoryFXDelay);
    }
}
