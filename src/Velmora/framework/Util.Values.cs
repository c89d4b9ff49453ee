using System.Globalization;
using System.Text;

namespace Velmora;

/// <summary>Value conversions, text formatting and the wall clock.</summary>
public sealed partial class Util
{
    private static readonly CultureInfo s_invariant = CultureInfo.InvariantCulture;

    /// <summary>The wall clock behind <see cref="GetTime"/> and <see cref="GetTimeStamp"/>; replaceable for tests.</summary>
    internal static TimeProvider Clock = TimeProvider.System;

    public static bool IsNullOrEmpty(string? str) => string.IsNullOrEmpty(str);

    /// <summary>
    /// A number rounded half to even, an integer text, a boolean as 1 or 0, nil as 0; anything
    /// else, a text that is no integer or a value out of range is an error.
    /// </summary>
    public static int Int(object? o)
    {
        long v = Integer(o, "Int32");
        if (v < int.MinValue || v > int.MaxValue) throw new OverflowException("Value was either too large or too small for an Int32.");
        return (int)v;
    }

    /// <summary>The rules of <see cref="Int"/> with 64 bits.</summary>
    public static long Long(object? o) => Integer(o, "Int64");

    private static long Integer(object? o, string kind)
    {
        switch (o)
        {
            case null: return 0;
            case bool b: return b ? 1 : 0;
            case string s:
                return kind == "Int32"
                    ? int.Parse(s, NumberStyles.Integer, s_invariant)
                    : long.Parse(s, NumberStyles.Integer, s_invariant);
            case long l: return l;
            case ulong u: return checked((long)u);
            case int i: return i;
            case double or float:
            {
                double d = Math.Round(Convert.ToDouble(o, s_invariant), MidpointRounding.ToEven);
                // the range test also refuses NaN
                if (!(d >= long.MinValue && d < 9.2233720368547758E18))
                    throw new OverflowException("Value was either too large or too small for an " + kind + ".");
                return (long)d;
            }
            default:
                throw new InvalidCastException($"a value of type {o.GetType().Name} cannot be converted to {kind}");
        }
    }

    /// <summary>
    /// The value as a 32-bit float (a number narrowed, a decimal text parsed, a boolean as 1 or 0,
    /// nil as 0), rounded to two decimals with halves to even.
    /// </summary>
    public static float Float(object? o)
    {
        float f = o switch
        {
            null => 0f,
            bool b => b ? 1f : 0f,
            string s => float.Parse(s, NumberStyles.Float, s_invariant),
            double or float or long or ulong or int => Convert.ToSingle(o, s_invariant),
            _ => throw new InvalidCastException($"a value of type {o.GetType().Name} cannot be converted to Single"),
        };
        return (float)Math.Round((double)f, 2, MidpointRounding.ToEven);
    }

    /// <summary>nil as "", a text as it is, a number in general format with up to 15 significant digits, "True"/"False".</summary>
    public static string String(object? o) => o switch
    {
        null => string.Empty,
        string s => s,
        bool b => b ? "True" : "False",
        double d => d.ToString("G15", s_invariant),
        float f => ((double)f).ToString("G15", s_invariant),
        IFormattable x => x.ToString(null, s_invariant),
        _ => o.ToString() ?? string.Empty,
    };

    /// <summary>
    /// The trimmed, non-empty lines of one section of an INI-style text whose lines end with a
    /// carriage return, each followed by a line feed; "" when the section is absent.
    /// </summary>
    public static string GetAllSectionsItems(string fileStrs, string sections)
    {
        ArgumentNullException.ThrowIfNull(fileStrs);
        string header = "[" + sections + "]";
        var result = new StringBuilder();
        bool inside = false;
        foreach (string piece in fileStrs.Split('\r'))
        {
            string trimmed = piece.Trim();
            bool taken = false;
            if (inside && !(piece.Contains('[') && piece.Contains(']')))
            {
                if (trimmed.Length > 0) result.Append(trimmed).Append('\n');
                taken = true;
            }
            inside = taken || trimmed == header;
        }
        return result.ToString();
    }

    /// <summary>An amount abbreviated by the length of its decimal text: grouped, then M, B, T, then a fixed cap.</summary>
    public static string MergeChip(long value)
    {
        int length = value.ToString(s_invariant).Length;
        return length switch
        {
            <= 8 => value.ToString("N0", s_invariant),
            <= 11 => (value / 1_000_000d).ToString("0.00", s_invariant) + "M",
            <= 14 => (value / 1_000_000_000d).ToString("0.00", s_invariant) + "B",
            <= 17 => (value / 1_000_000_000_000d).ToString("0.00", s_invariant) + "T",
            _ => "99999.99T",
        };
    }

    /// <summary>Whole seconds as days and started hours ("1天2小时"); "" when the text is no 64-bit integer.</summary>
    public static string GetTimeFormat(string time)
    {
        if (!long.TryParse(time, NumberStyles.Integer, s_invariant, out long seconds)) return string.Empty;
        int days = unchecked((int)(seconds / 86400));
        int hours = (int)MathF.Ceiling((float)(seconds % 86400) / 3600f);
        return days.ToString(s_invariant) + "天" + hours.ToString(s_invariant) + "小时";
    }

    /// <summary>Milliseconds since 1970-01-01 UTC, the fraction cut off.</summary>
    public static long GetTime() => SinceEpochTicks() / TimeSpan.TicksPerMillisecond;

    /// <summary>Seconds (or, with false, milliseconds) since 1970-01-01 UTC, rounded half to even.</summary>
    public static long GetTimeStamp(bool bflag = true) =>
        RoundHalfEven(SinceEpochTicks(), bflag ? TimeSpan.TicksPerSecond : TimeSpan.TicksPerMillisecond);

    private static long SinceEpochTicks() => Clock.GetUtcNow().UtcTicks - DateTime.UnixEpoch.Ticks;

    /// <summary>value / unit rounded to the nearest integer, halves to the even one, without going through floating point.</summary>
    private static long RoundHalfEven(long value, long unit)
    {
        long q = Math.DivRem(value, unit, out long r);
        if (r < 0) { q--; r += unit; }
        long twice = 2 * r;
        if (twice > unit || (twice == unit && (q & 1) != 0)) q++;
        return q;
    }
}
