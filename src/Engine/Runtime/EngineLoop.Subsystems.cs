using Engine.Audio;
using Engine.Input;
using Engine.Localization;
using Engine.Rendering;

namespace Engine.Runtime;

public sealed partial class EngineLoop
{
    private InputSystem? idleInput;
    private AudioPlayer? audio;
    private LocalizationTable? localization;

    /// <summary>
    /// The command-line arguments meant for the game, without the host's own options; the host sets them before
    /// the first frame. Main thread.
    /// </summary>
    public IReadOnlyList<string> CommandLineArguments { get; set; } = [];

    /// <summary>The enabled audio listeners, the most recently enabled last.</summary>
    internal List<AudioListener> AudioListeners { get; } = [];

    /// <summary>The loop's enabled render components, which the render backend draws.</summary>
    internal RenderWorld RenderWorld { get; } = new();

    /// <summary>
    /// The input system game code reads: the input backend when it is one, otherwise an idle one of this loop
    /// (never polled, nothing pressed). Main thread.
    /// </summary>
    internal InputSystem InputSystem => Input as InputSystem ?? (idleInput ??= new InputSystem());

    /// <summary>
    /// The sound player of this loop: a <see cref="NullAudioPlayer"/> unless the host sets another (the desktop
    /// host sets the Raylib one). The host owns and disposes it. Main thread.
    /// </summary>
    public AudioPlayer Audio
    {
        get => audio ??= new NullAudioPlayer();
        set => audio = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The loop's languages and translations, made on first use. Main thread.</summary>
    public LocalizationTable Localization => localization ??= new LocalizationTable();
}
