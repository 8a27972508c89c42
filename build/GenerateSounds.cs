// Makes the game's sound files under assets/sounds: short mono 16-bit WAV files synthesised here, the same bytes on
// every run (a fixed-seed noise source), so no sound is imported from elsewhere. Run from the repository root:
//     dotnet run build/GenerateSounds.cs
// and list a new sound in assets/product/sounds.settings.json.
using System.Text;

const int Rate = 22050;
var root = Path.Combine(Directory.GetCurrentDirectory(), "assets", "sounds");
Directory.CreateDirectory(root);

// A zombie's foot on concrete: a dull thump (a falling low tone) under a short burst of dark, filtered noise.
Write("z_concrete_footstep.wav", 0.14, (t, noise) =>
{
    var thump = Math.Sin(2 * Math.PI * (95 - (180 * t)) * t) * Math.Exp(-t * 38);
    return (0.75 * thump) + (0.45 * noise.Low(0.18) * Math.Exp(-t * 55));
});

// A bullet on ice: a bright crack of high noise, then a few glassy, inharmonic partials ringing out.
Write("impact_ice_bullet.wav", 0.3, (t, noise) =>
{
    var crack = noise.High(0.6) * Math.Exp(-t * 90);
    var ring = (Math.Sin(2 * Math.PI * 2150 * t) + (0.7 * Math.Sin(2 * Math.PI * 3410 * t)) + (0.5 * Math.Sin(2 * Math.PI * 5230 * t))) * Math.Exp(-t * 22) / 2.2;
    return (0.7 * crack) + (0.35 * ring);
});

// A bullet in monster flesh: a short, wet, low smack of dark noise over a quickly falling tone.
Write("impact_flesh_bullet.wav", 0.18, (t, noise) =>
{
    var smack = noise.Low(0.3) * Math.Exp(-t * 45);
    var body = Math.Sin(2 * Math.PI * (160 - (300 * t)) * t) * Math.Exp(-t * 30);
    return (0.8 * smack) + (0.5 * body);
});

// The cart mode's menu music: a calm two-second loop of four plucked notes (C, E, G, E) over a low drone of whole
// cycles in the loop, so that its last sample leads back into its first and it loops without a click.
Write("mainmenumusic.wav", 2.0, (t, noise) =>
{
    double[] notes = [261.63, 329.63, 392.0, 329.63];
    var index = Math.Min(3, (int)(t / 0.5));
    var local = t - (index * 0.5);
    var pluck = Math.Sin(2 * Math.PI * notes[index] * t) * Math.Exp(-local * 6) * Math.Min(1.0, local / 0.01);
    var drone = Math.Sin(2 * Math.PI * 65.5 * t) * 0.5;
    return (0.45 * pluck) + (0.2 * drone);
}, fadeIn: false);

// The operator countdown's cues (one set serves every language): "select your weapon" a soft falling pair of
// notes, "three", "two" and "one" a bell each a step higher, "get ready" a rising triad.
Write("menu_ui_selectyourweapon.wav", 0.5, (t, _) => Bell(t < 0.22 ? 587.33 : 440.0, t < 0.22 ? t : t - 0.22) * 0.6);
Write("menu_ui_three.wav", 0.35, (t, _) => Bell(659.25, t) * 0.7);
Write("menu_ui_two.wav", 0.35, (t, _) => Bell(739.99, t) * 0.7);
Write("menu_ui_one.wav", 0.35, (t, _) => Bell(880.0, t) * 0.7);
Write("menu_ui_get_ready.wav", 0.6, (t, _) => (t < 0.12 ? Bell(523.25, t) : t < 0.24 ? Bell(659.25, t - 0.12) : Bell(783.99, t - 0.24)) * 0.6);

// The admin menu's music: a soft chord swelling twice in three seconds, which loops without a seam (every partial
// and the swell complete whole cycles in the loop).
Write("menu_music.wav", 3.0, (t, _) =>
{
    var swell = 0.55 + (0.45 * Math.Sin(2 * Math.PI * t / 1.5));
    var chord = Math.Sin(2 * Math.PI * 220 * t) + (0.6 * Math.Sin(2 * Math.PI * 330 * t)) + (0.45 * Math.Sin(2 * Math.PI * 440 * t));
    return 0.16 * swell * chord;
});

// A struck bell: a tone with a fifth above it, dying away.
static double Bell(double frequency, double t) =>
    (Math.Sin(2 * Math.PI * frequency * t) + (0.35 * Math.Sin(2 * Math.PI * frequency * 1.5 * t))) * Math.Exp(-t * 9) / 1.35;

void Write(string name, double seconds, Func<double, Noise, double> sample, bool fadeIn = true)
{
    var count = (int)(Rate * seconds);
    var noise = new Noise(0x9E3779B9u);
    using var stream = new MemoryStream();
    using var writer = new BinaryWriter(stream, Encoding.ASCII);
    writer.Write("RIFF"u8);
    writer.Write(36 + (count * 2));
    writer.Write("WAVEfmt "u8);
    writer.Write(16);
    writer.Write((short)1);
    writer.Write((short)1);
    writer.Write(Rate);
    writer.Write(Rate * 2);
    writer.Write((short)2);
    writer.Write((short)16);
    writer.Write("data"u8);
    writer.Write(count * 2);
    for (var i = 0; i < count; i++)
    {
        noise.Next();
        var value = Math.Clamp(sample(i / (double)Rate, noise), -1.0, 1.0);

        // A 2 ms fade-in keeps the start from clicking; a loop starts where it ends instead.
        if (fadeIn)
        {
            value *= Math.Min(1.0, i / (0.002 * Rate));
        }
        writer.Write((short)Math.Round(value * 30000));
    }

    writer.Flush();
    File.WriteAllBytes(Path.Combine(root, name), stream.ToArray());
    Console.WriteLine($"{name}: {count} samples");
}

/// <summary>White noise from a fixed-seed xorshift, with one-pole low- and high-passed readings of it.</summary>
sealed class Noise(uint state)
{
    private double white;
    private double low;

    public void Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        white = (state / (double)uint.MaxValue * 2) - 1;
    }

    /// <summary>The noise through a one-pole low pass of factor <paramref name="a"/> (smaller is darker).</summary>
    public double Low(double a) => low += a * (white - low);

    /// <summary>The noise less its low-passed part: only the bright end.</summary>
    public double High(double a) => white - Low(1 - a);
}
