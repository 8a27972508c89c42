using System.Numerics;
using Engine.Runtime;

namespace Engine.Audio;

/// <summary>The sound player of the current engine loop (see <see cref="AudioPlayer"/>). Main thread, any lifecycle step.</summary>
public static class Audio
{
    public static AudioPlayer Player => EngineLoop.Current.Audio;

    public static bool Load(string id, string assetPath) => Player.Load(id, assetPath);

    public static bool Play(string id, float volume = 1f, float pitch = 1f) => Player.Play(id, volume, pitch);

    public static bool PlayAt(string id, Vector3 position, float volume = 1f, float pitch = 1f) => Player.PlayAt(id, position, volume, pitch);

    public static void Stop(string id) => Player.Stop(id);
}
