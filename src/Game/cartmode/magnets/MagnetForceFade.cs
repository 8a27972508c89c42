using Engine.Timing;

namespace Quillfrost.Cartmode;

/// <summary>
/// A magnet's strength eased from its value to 0 over a time with an out-quadratic curve, frame by frame in engine
/// time; owned by the magnet, so it ends with it. Two fades of one magnet both run, each from the value it started at.
/// </summary>
internal static class MagnetForceFade
{
    public static void Start(Magnet magnet, float fadeTime) => Routines.Run(Fade(magnet, magnet.MagnetForce, fadeTime), magnet);

    private static IEnumerator<Wait> Fade(Magnet magnet, float from, float fadeTime)
    {
        var elapsed = 0f;
        while (elapsed < fadeTime)
        {
            yield return Wait.NextFrame;
            elapsed += Time.DeltaTime;
            var t = Math.Clamp(elapsed / fadeTime, 0f, 1f);
            magnet.MagnetForce = from * (1f - (t * (2f - t)));
        }

        magnet.MagnetForce = 0f;
    }
}
