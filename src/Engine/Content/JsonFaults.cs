using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>Describes where a JSON text breaks, in the terms an editor shows.</summary>
internal static class JsonFaults
{
    /// <summary>
    /// The reader's reason followed by "at line L, column C", both counted from 1 as editors do.
    /// The reader counts lines from 0 and columns in bytes; the column here counts characters.
    /// </summary>
    public static string Describe(JsonException ex, ReadOnlySpan<byte> json)
    {
        var reason = ex.Message;
        // The reader appends its own 0-based position ("Path: $ | LineNumber: 8 | BytePositionInLine: 3.").
        int cut = reason.IndexOf(" Path: ", StringComparison.Ordinal);
        int line = reason.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        if (cut < 0 || (line >= 0 && line < cut)) cut = line;
        if (cut >= 0) reason = reason[..cut];
        if (ex.LineNumber is not { } l || ex.BytePositionInLine is not { } b) return reason;
        return $"{reason} at line {l + 1}, column {Column(json, l, b) + 1}";
    }

    /// <summary>The character count of the first <paramref name="bytes"/> bytes of line <paramref name="line"/> (0-based).</summary>
    private static long Column(ReadOnlySpan<byte> json, long line, long bytes)
    {
        int start = 0;
        for (long n = 0; n < line; n++)
        {
            int next = json[start..].IndexOf((byte)'\n');
            if (next < 0) return bytes;
            start += next + 1;
        }
        if (start == 0 && json.StartsWith(Encoding.UTF8.Preamble)) start = Encoding.UTF8.Preamble.Length;
        int end = (int)Math.Min(json.Length, start + bytes);
        return Encoding.UTF8.GetCharCount(json[start..end]);
    }
}
