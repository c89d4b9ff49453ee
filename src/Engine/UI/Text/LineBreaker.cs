namespace Engine.UI;

/// <summary>Width of a run [start, end) of the text being broken.</summary>
public interface IRunWidth
{
    float Width(int start, int end);
}

/// <summary>
/// Greedy line breaking shared by the text graphic and the text generator: explicit line breaks
/// always break; within a paragraph lines break at spaces or between wide (CJK) characters, and
/// a word longer than the line is cut. Spaces at a break are dropped from both lines.
/// </summary>
public static class LineBreaker
{
    /// <summary>Breaks the whole text into lines (start, length, width), "\r\n" counting as one break.</summary>
    public static void BreakAll<T>(ReadOnlySpan<char> text, float width, ref T measure, List<(int Start, int Length, float Width)> lines) where T : IRunWidth
    {
        int lineStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            int end = i > lineStart && text[i - 1] == '\r' ? i - 1 : i;
            BreakParagraph(text, lineStart, end, width, ref measure, lines);
            lineStart = i + 1;
        }
    }

    /// <summary>Greedy line breaking of text[start..end).</summary>
    public static void BreakParagraph<T>(ReadOnlySpan<char> text, int start, int end, float width, ref T m, List<(int Start, int Length, float Width)> lines) where T : IRunWidth
    {
        if (start == end)
        {
            lines.Add((start, 0, 0));
            return;
        }
        while (start < end)
        {
            float full = m.Width(start, end);
            if (full <= width)
            {
                lines.Add((start, end - start, full));
                return;
            }
            // Longest prefix that fits, then back off to the last break opportunity in it.
            int fit = start + 1;
            while (fit < end && m.Width(start, fit + 1) <= width) fit++;
            int cut = fit;
            if (fit < end)
            {
                for (int j = fit; j > start; j--)
                {
                    if (text[j] == ' ' || TextScripts.IsWide(text[j]) || TextScripts.IsWide(text[j - 1]))
                    {
                        cut = j;
                        break;
                    }
                }
            }
            int lineEnd = cut;
            while (lineEnd > start && text[lineEnd - 1] == ' ') lineEnd--;
            if (lineEnd == start) lineEnd = cut;
            lines.Add((start, lineEnd - start, m.Width(start, lineEnd)));
            start = cut;
            while (start < end && text[start] == ' ') start++;
        }
    }
}
