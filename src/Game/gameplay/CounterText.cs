using System.Globalization;
using Engine.UI;

namespace BusGame;

/// <summary>
/// Counter texts written straight into their labels' own character buffers ("07", "07 / 20", "30 %", "1250"):
/// a coin, a hit or a checkpoint changes the digits in the middle of a drive without a new string each time.
/// The digits follow the two-digit rule of <see cref="StaticVariables.ToDualDigit"/>.
/// </summary>
public static class CounterText
{
    // Two int.MinValue texts with a separator fit with room to spare.
    private const int Room = 64;

    public static void SetNumber(this Text label, int x)
    {
        Span<char> buf = stackalloc char[Room];
        x.TryFormat(buf, out var n, default, CultureInfo.InvariantCulture);
        label.SetChars(buf[..n]);
    }

    /// <summary>"07"; with a suffix, "30 %".</summary>
    public static void SetDualDigit(this Text label, int x, string suffix = "")
    {
        Span<char> buf = stackalloc char[Room];
        var n = WriteDualDigit(buf, x);
        n += Append(buf[n..], suffix);
        label.SetChars(buf[..n]);
    }

    /// <summary>"07 / 20".</summary>
    public static void SetDualDigitPair(this Text label, int count, int total)
    {
        Span<char> buf = stackalloc char[Room];
        var n = WriteDualDigit(buf, count);
        n += Append(buf[n..], " / ");
        n += WriteDualDigit(buf[n..], total);
        label.SetChars(buf[..n]);
    }

    /// <summary>Writes <paramref name="x"/> by the two-digit rule; returns the characters written.</summary>
    internal static int WriteDualDigit(Span<char> into, int x)
    {
        var n = 0;
        if (x is >= 0 and <= 9) into[n++] = '0';
        x.TryFormat(into[n..], out var digits, default, CultureInfo.InvariantCulture);
        return n + digits;
    }

    private static int Append(Span<char> into, string s)
    {
        // Suffixes are the game's own short words; one that does not fit is cut rather than overrun the buffer.
        var n = Math.Min(s.Length, into.Length);
        s.AsSpan(0, n).CopyTo(into);
        return n;
    }
}
