using System.Globalization;

namespace Quillfrost.Core;

public static partial class Utls
{
    /// <summary>The format of the time texts: "yyyy-MM-dd HH:mm:ss".</summary>
    public const string DefaultTimeFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>
    /// The moment <paramref name="uts"/> seconds after 1970-01-01 00:00 UTC, in local time, with the format. A
    /// moment outside the calendar's range answers the empty text.
    /// </summary>
    public static string utsToString(long uts, string format)
    {
        try
        {
            return DateTimeOffset.FromUnixTimeSeconds(uts).ToLocalTime().ToString(format, CultureInfo.InvariantCulture);
        }
        catch (ArgumentOutOfRangeException)
        {
            // Time stamps can come from received records; one past the calendar is shown as nothing.
            return string.Empty;
        }
    }

    /// <summary>The moment as "yyyy-MM-dd HH:mm:ss" in local time.</summary>
    public static string utsToString(long uts) => utsToString(uts, DefaultTimeFormat);

    /// <summary>Local now as "yyyy-MM-dd HH:mm:ss". Wall-clock time, for display and logs only.</summary>
    public static string nowToString() =>
        TimeProvider.System.GetLocalNow().ToString(DefaultTimeFormat, CultureInfo.InvariantCulture);

    /// <summary>Whole seconds from 1970-01-01 00:00 UTC to now. Wall-clock time, for display and records only.</summary>
    public static long nowToUts() => TimeProvider.System.GetUtcNow().ToUnixTimeSeconds();
}
