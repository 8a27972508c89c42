using System.Numerics;
using Engine.Runtime;

namespace Engine.Audio;

/// <summary>
/// A sound item that was played (see <see cref="SoundItems"/>): whether it still exists, its volume and pitch, fades, its
/// place and its end. A small value that stays safe to keep: once the sound has ended or was destroyed the handle
/// no longer exists and every call on it does nothing, even after its voice plays another sound. The default
/// handle is none. Main thread.
/// </summary>
public readonly struct SoundHandle : IEquatable<SoundHandle>
{
    private readonly SoundItemPlayer? player;
    private readonly int voice;
    private readonly int generation;

    internal SoundHandle(SoundItemPlayer player, int voice, int generation)
    {
        this.player = player;
        this.voice = voice;
        this.generation = generation;
    }

    /// <summary>The handle of no sound.</summary>
    public static SoundHandle None => default;

    /// <summary>Whether the sound still plays (or waits out its delay).</summary>
    public bool Exists => player?.Find(voice, generation) is not null;

    /// <summary>The sound's id; none once it no longer exists.</summary>
    public string? Id => player?.Find(voice, generation)?.Item.id;

    /// <summary>Whether the sound is heard now (past its delay).</summary>
    public bool IsPlaying => player?.Find(voice, generation) is { Started: true };

    /// <summary>The volume the sound was played at (0 to 1); setting it changes the sound at once.</summary>
    public float Volume
    {
        get => player?.Find(voice, generation)?.Volume ?? 0f;
        set
        {
            if (player?.Find(voice, generation) is { } v)
            {
                v.Volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            }
        }
    }

    /// <summary>
    /// The sound's pitch (1 as recorded, 2 an octave up and twice as fast); setting it changes the playing sound at
    /// once, kept within <see cref="SoundItems.MinimumPitch"/> and <see cref="SoundItems.MaximumPitch"/> (a value
    /// that is not a positive number counts as 1). A sound that no longer exists answers 0 and ignores it.
    /// </summary>
    public float Pitch
    {
        get => player?.Find(voice, generation)?.Pitch ?? 0f;
        set => player?.SetPitch(voice, generation, value);
    }

    /// <summary>What reaches the player now: the volume times the fade, the item's and the category's volume and the distance falloff.</summary>
    public float CurrentVolume => player?.Find(voice, generation) is { } v ? player.Level(v) : 0f;

    /// <summary>Where the sound plays from (a global sound: where it was attached, or the origin).</summary>
    public Vector3 Position => player?.Find(voice, generation)?.Position ?? Vector3.Zero;

    /// <summary>The transform the sound follows, or none.</summary>
    public Transform? Parent => player?.Find(voice, generation)?.Parent;

    public static bool operator ==(SoundHandle left, SoundHandle right) => left.Equals(right);

    public static bool operator !=(SoundHandle left, SoundHandle right) => !left.Equals(right);

    /// <summary>Raises the sound from silence to its volume over the seconds (at once for 0).</summary>
    public void FadeIn(float seconds) => player?.FadeIn(voice, generation, seconds);

    /// <summary>Lowers the sound to silence over the seconds, then destroys it (at once for 0).</summary>
    public void FadeOut(float seconds) => player?.FadeOut(voice, generation, seconds);

    /// <summary>Stops the sound now; the handle no longer exists.</summary>
    public void Destroy() => player?.Destroy(voice, generation);

    /// <summary>
    /// Makes the sound follow a transform (none: stay where it is), keeping where it is in the world unless
    /// <paramref name="keepWorldPosition"/> is off, when it moves onto the transform.
    /// </summary>
    public void AttachTo(Transform? parent, bool keepWorldPosition = true) => player?.Attach(voice, generation, parent, keepWorldPosition);

    public bool Equals(SoundHandle other) => player == other.player && voice == other.voice && generation == other.generation;

    public override bool Equals(object? obj) => obj is SoundHandle other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(voice, generation);

    public override string ToString() => Exists ? $"Sound '{Id}' (voice {voice})" : "No sound";
}
