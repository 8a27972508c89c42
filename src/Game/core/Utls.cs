using Engine.Entities.Core;

namespace Quillfrost.Core;

/// <summary>
/// Small operations many subsystems share: bit flags, the command-line switch test, a shared decode buffer,
/// vector and pose helpers, scene-object helpers, requirement matching, time texts, allocation-free formatting,
/// list operations that avoid shifting, and two small trackers. Main thread only: <see cref="tempBuffer"/>,
/// <see cref="hitdataEncode"/> and the global random generator are shared without locks.
/// </summary>
public static partial class Utls
{
    /// <summary>Bits in a 32-bit mask field.</summary>
    public const int UINT_MASK_FIELD_LENGTH = 32;

    /// <summary>Bits in a 64-bit mask field.</summary>
    public const int ULONG_MASK_FIELD_LENGTH = 64;

    /// <summary>Size of <see cref="tempBuffer"/>.</summary>
    public const int TempBufferSize = 2048;

    /// <summary>Size of <see cref="hitdataEncode"/>.</summary>
    public const int HitDataEncodeSize = 256;

    /// <summary>The null simulation entity, answered when no entity is found.</summary>
    public static readonly Entity emptyEntity = Entity.Null;

    /// <summary>The shared decode buffer that <see cref="GetInternalArray(List{byte})"/> fills and answers.</summary>
    public static readonly byte[] tempBuffer = new byte[TempBufferSize];

    /// <summary>The shared encode buffer of the hit routines.</summary>
    public static readonly byte[] hitdataEncode = new byte[HitDataEncodeSize];

    private static string[]? commandLine;

    /// <summary>
    /// The process's command-line arguments, the program itself first, as <see cref="Environment.GetCommandLineArgs"/>
    /// gives them (read once).
    /// </summary>
    public static IReadOnlyList<string> CommandLineArguments => commandLine ??= Environment.GetCommandLineArgs();

    /// <summary>The field with bit n set; unchanged when n is negative or above 31.</summary>
    public static uint SetFlag(uint field, int n) => n is < 0 or >= UINT_MASK_FIELD_LENGTH ? field : field | (1u << n);

    /// <summary>The field with bit n cleared; unchanged when n is negative or above 31.</summary>
    public static uint UnsetFlag(uint maskField, int n) => n is < 0 or >= UINT_MASK_FIELD_LENGTH ? maskField : maskField & ~(1u << n);

    /// <summary>
    /// Whether any command-line argument, the program itself included, equals the text exactly (case-sensitive,
    /// whole argument). A switch's value, in the next argument, is read by the caller.
    /// </summary>
    public static bool HasCommandLineArgument(string argumentName)
    {
        var arguments = CommandLineArguments;
        for (var i = 0; i < arguments.Count; i++)
        {
            if (string.Equals(arguments[i], argumentName, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Replaces the command line the switch test reads; null goes back to the process's own. For tests.</summary>
    internal static void SetCommandLineForTests(string[]? arguments) => commandLine = arguments;
}
