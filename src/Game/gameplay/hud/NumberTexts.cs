using System.Globalization;

namespace Quillfrost.Gameplay;

/// <summary>
/// The decimal texts of small whole numbers, made once, so that widgets that show a count, a damage or a percentage
/// each frame make no string. Any thread (the arrays are filled at type initialisation and never written again).
/// </summary>
public static class NumberTexts
{
    /// <summary>The largest number with a cached text.</summary>
    public const int Max = 9_999;

    private static readonly string[] Plain = Build(Max + 1, i => i.ToString(CultureInfo.InvariantCulture));
    private static readonly string[] Percent = Build(1_001, i => i.ToString(CultureInfo.InvariantCulture) + "%");
    private static readonly string[] TwoDigits = Build(100, i => i.ToString("00", CultureInfo.InvariantCulture));

    /// <summary>The number's decimal text; cached from 0 to <see cref="Max"/>, made for others.</summary>
    public static string Of(int value) => (uint)value <= Max ? Plain[value] : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>"{0}%" for the number; cached from 0 to 1000.</summary>
    public static string PercentOf(int value) =>
        (uint)value < Percent.Length ? Percent[value] : value.ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>The number with at least two digits ("04"); cached from 0 to 99.</summary>
    public static string TwoDigitsOf(int value) =>
        (uint)value < TwoDigits.Length ? TwoDigits[value] : value.ToString("00", CultureInfo.InvariantCulture);

    private static string[] Build(int count, Func<int, string> text)
    {
        var texts = new string[count];
        for (var i = 0; i < count; i++)
        {
            texts[i] = text(i);
        }

        return texts;
    }
}
