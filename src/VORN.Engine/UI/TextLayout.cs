/*
 * Breaks styled text into lines and gives each run a position inside a box. Build cuts spans into
 * words, spaces and line breaks, and fills lines from left to right with x counted from the line's
 * start. Only when the lines are final, after any shortening with an ellipsis, does it add up
 * their heights and apply alignment. Widths are kept in unscaled units throughout, though they are
 * measured at the scaled size.
 */
using System.Numerics;
using VORN.Engine.Rendering;

namespace VORN.Engine.UI;

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>What text does when it does not fit: spill out, be clipped at the rectangle, or end in "…".</summary>
public enum TextOverflow { Overflow, Clip, Ellipsis }

/// <summary>A piece of one line in one style, placed relative to the text's rectangle.</summary>
public readonly record struct PlacedRun(string Text, Vector2 Position, float Size, FontStyle Style, Color? Color);

/// <summary>Text broken into lines and placed: the result of <see cref="TextLayout.Build"/>.</summary>
public sealed class LaidOutText
{
    public List<PlacedRun> Runs { get; } = new();
    /// <summary>
    /// One entry per line from top to bottom, empty lines included.
    /// </summary>
    public List<float> LineWidths { get; } = new();
    public Vector2 Size { get; internal set; }
    public bool Truncated { get; internal set; }
}

/// <summary>The settings a text is laid out with.</summary>
public readonly record struct TextSettings(float Size, FontStyle Style, TextAlign Align, bool Wrap, TextOverflow Overflow, float LineSpacing = 1f);

/// <summary>
/// Breaks styled spans into lines no wider than the box (at spaces, or inside a word longer than a line) and aligns them.
/// Widths come from font metrics at the drawn pixel size, so wrapping matches what is drawn.
/// </summary>
public static class TextLayout
{
    private const string Ellipsis = "…";
    /// <summary>
    /// Share of the font size taken as the distance from a run's top to its baseline, used to line
    /// up runs of different sizes.
    /// </summary>
    private const float Ascent = 0.93f;

    /// <summary>
    /// A line being filled. Runs lie end to end, so Width is also where the next one starts.
    /// MaxSize is the largest font size on the line and sets its height; 0 means nothing has set it
    /// yet.
    /// </summary>
    private sealed class Line
    {
        public readonly List<(string text, float x, float size, FontStyle style, Color? color)> Runs = new();
        public float Width;
        public float MaxSize;
    }

    /// <param name="scale">Screen pixels per unit: text is measured at the size it is drawn.</param>
    public static LaidOutText Build(IReadOnlyList<TextSpan> spans, TextSettings settings, Vector2 box, IFontMetrics fonts, float scale = 1f)
    {
        // Measures at the drawn size and converts back: size 18 at scale 2 is measured at 36 and
        // the width halved.
        float Measure(string text, float size, FontStyle style) => TextMeasure.Width(fonts, text, size * scale, style) / scale;

        var lines = new List<Line> { new() };
        // Without wrapping the limit is infinite, so neither width test below succeeds and only
        // line breaks start new lines.
        float maxWidth = settings.Wrap ? MathF.Max(1f, box.X) : float.PositiveInfinity;

        foreach (TextSpan span in spans)
        {
            float size = span.ResolveSize(settings.Size);
            FontStyle style = span.FontStyle(settings.Style);
            foreach (string piece in Pieces(span.Text))
            {
                Line line = lines[^1];
                if (piece == "\n")
                {
                    // Gives an otherwise empty line the height of the break's font size. Text
                    // ending in a break gets an empty last line.
                    line.MaxSize = MathF.Max(line.MaxSize, size);
                    lines.Add(new Line());
                    continue;
                }
                bool space = piece[0] == ' ';
                // Also applies after an explicit line break while wrapping is on; the first line
                // keeps its leading spaces.
                if (space && line.Runs.Count == 0 && lines.Count > 1 && settings.Wrap) continue; // no leading spaces after a wrap
                float width = Measure(piece, size, style);
                // Spaces never cause a wrap: they may run past the edge and are trimmed once the
                // next word moves down. With a limit of 100, a line at 90 and a word of 20, the
                // word starts a new line.
                if (line.Width + width > maxWidth && line.Runs.Count > 0 && !space)
                {
                    TrimTrailingSpace(line, Measure);
                    line = new Line();
                    lines.Add(line);
                }
                if (width > maxWidth && !space)
                {
                    // A word longer than the line: break it where it fills the line.
                    string rest = piece;
                    while (rest.Length > 0)
                    {
                        int fit = FitCount(rest, maxWidth - line.Width, size, style, Measure);
                        // Takes at least one character on an empty line, even if it is too wide;
                        // otherwise the loop would never end.
                        if (fit == 0 && line.Runs.Count == 0) fit = 1;
                        if (fit > 0) Append(line, rest[..fit], Measure(rest[..fit], size, style), size, style, span.Color);
                        rest = rest[fit..];
                        // Stops before opening another line, so the word's last part stays on a
                        // line that following text can continue.
                        if (rest.Length == 0) break;
                        line = new Line();
                        lines.Add(line);
                    }
                    continue;
                }
                Append(line, piece, width, size, style, span.Color);
            }
        }
        // Lines that received neither text nor a break still need a height, so they take the base
        // font size.
        foreach (Line line in lines)
            if (line.MaxSize <= 0f) line.MaxSize = settings.Size;

        var result = new LaidOutText();
        float lineGap = FontGap(settings.LineSpacing);
        // Must come before the heights are added up, because it can remove lines and change the
        // last one's width.
        if (settings.Overflow == TextOverflow.Ellipsis) ApplyEllipsis(lines, box, settings, lineGap, Measure, result);

        float total = 0f;
        foreach (Line line in lines) total += line.MaxSize * lineGap;
        // Two lines of size 18 take 43.2, so in a box 100 high a middle alignment starts at 28.4.
        // Text taller than the box gives a negative start and spills over the top.
        float y = settings.Align switch
        {
            TextAlign.MiddleLeft or TextAlign.MiddleCenter or TextAlign.MiddleRight => (box.Y - total) / 2f,
            TextAlign.LowerLeft or TextAlign.LowerCenter or TextAlign.LowerRight => box.Y - total,
            _ => 0f,
        };
        float widest = 0f;
        foreach (Line line in lines)
        {
            float x = settings.Align switch
            {
                TextAlign.UpperCenter or TextAlign.MiddleCenter or TextAlign.LowerCenter => (box.X - line.Width) / 2f,
                TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => box.X - line.Width,
                _ => 0f,
            };
            // At size 20 and spacing 1.5 the line is 36 high; the text takes 24 of it, leaving 6
            // above and 6 below.
            float lineHeight = line.MaxSize * lineGap;
            // Runs of different sizes share a baseline; spare line spacing is split above and below.
            float top = y + (lineHeight - line.MaxSize * 1.2f) / 2f;
            // Smaller runs are moved down to the shared baseline: size 20 beside size 30 drops by
            // 9.3.
            foreach (var run in line.Runs)
                result.Runs.Add(new PlacedRun(run.text, new Vector2(x + run.x, top + (line.MaxSize - run.size) * Ascent), run.size, run.style, run.color));
            result.LineWidths.Add(line.Width);
            widest = MathF.Max(widest, line.Width);
            y += lineHeight;
        }
        result.Size = new Vector2(widest, total);
        return result;
    }

    private static float FontGap(float lineSpacing) => 1.2f * lineSpacing;

    private static void Append(Line line, string text, float width, float size, FontStyle style, Color? color)
    {
        // The run starts at the current width, so it must be added before Width grows.
        line.Runs.Add((text, line.Width, size, style, color));
        line.Width += width;
        line.MaxSize = MathF.Max(line.MaxSize, size);
    }

    private static void TrimTrailingSpace(Line line, Func<string, float, FontStyle, float> measure)
    {
        // Spaces form runs of their own, so whole runs can be dropped until a word is reached.
        // Their width is measured again in the same style and taken off.
        while (line.Runs.Count > 0 && line.Runs[^1].text.Trim().Length == 0)
        {
            var last = line.Runs[^1];
            line.Width -= measure(last.text, last.size, last.style);
            line.Runs.RemoveAt(line.Runs.Count - 1);
        }
    }

    /// <summary>
    /// Length of the longest start of the text that fits, found by measuring ever longer prefixes;
    /// 0 if not even the first character fits.
    /// </summary>
    private static int FitCount(string text, float room, float size, FontStyle style, Func<string, float, FontStyle, float> measure)
    {
        int count = 0;
        while (count < text.Length && measure(text[..(count + 1)], size, style) <= room) count++;
        return count;
    }

    /// <summary>Words, runs of spaces and line breaks, in order.</summary>
    private static IEnumerable<string> Pieces(string text)
    {
        // "ab  cd" yields "ab", two spaces as one piece, then "cd". No piece is empty, which Build
        // relies on when it reads the first character. Only ' ' counts as a space, so a tab
        // belongs to a word.
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '\n')
            {
                yield return "\n";
                i++;
                continue;
            }
            int start = i;
            bool space = text[i] == ' ';
            while (i < text.Length && text[i] != '\n' && (text[i] == ' ') == space) i++;
            yield return text[start..i];
        }
    }

    private static void ApplyEllipsis(List<Line> lines, Vector2 box, TextSettings settings, float lineGap, Func<string, float, FontStyle, float> measure, LaidOutText result)
    {
        float used = 0f;
        int keep = 0;
        // Counts the lines that fit the height, with half a unit of tolerance for rounding.
        while (keep < lines.Count && used + lines[keep].MaxSize * lineGap <= box.Y + 0.5f)
        {
            used += lines[keep].MaxSize * lineGap;
            keep++;
        }
        // One line stays even in a box too low for it, so there is a line to carry the dots.
        keep = Math.Max(1, keep);
        bool cut = keep < lines.Count;
        if (cut) lines.RemoveRange(keep, lines.Count - keep);
        Line last = lines[^1];
        // With no line removed, only the last line's width decides whether dots are needed.
        if (!cut && last.Width <= box.X + 0.5f) return;
        result.Truncated = true;
        // Read before trimming, so the dots keep the style of the line's original end even if that
        // run is removed. An empty line falls back to the settings.
        var (_, _, lastSize, lastStyle, lastColor) = last.Runs.Count > 0 ? last.Runs[^1] : ("", 0f, settings.Size, settings.Style, null);
        float dots = measure(Ellipsis, lastSize, lastStyle);
        // Takes off one character at a time, dropping a run when its last one goes. In a box 100
        // wide with dots of 10, the line shrinks to 90 or less. If nothing fits, the dots stand
        // alone.
        while (last.Runs.Count > 0 && last.Width + dots > box.X)
        {
            var run = last.Runs[^1];
            last.Runs.RemoveAt(last.Runs.Count - 1);
            // Runs lie end to end, so the removed run's start is the width of what remains.
            last.Width = run.x;
            if (run.text.Length > 1)
            {
                string shorter = run.text[..^1];
                last.Runs.Add((shorter, run.x, run.size, run.style, run.color));
                last.Width = run.x + measure(shorter, run.size, run.style);
            }
        }
        // Lets the dots follow the last word directly instead of a gap.
        TrimTrailingSpace(last, measure);
        last.Runs.Add((Ellipsis, last.Width, lastSize, lastStyle, lastColor));
        last.Width += dots;
    }
}
