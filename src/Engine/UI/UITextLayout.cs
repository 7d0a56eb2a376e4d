using System.Text;

namespace Fernwhistle.Engine.UI;

/// <summary>One laid-out line: a range of the text and its width.</summary>
public readonly record struct UITextLine(int Start, int Length, float Width);

/// <summary>
/// Breaks text into lines: at line feeds, and when a width is given, after the last space that
/// still fits or, in text without spaces (Chinese), before the first character that does not.
/// </summary>
public static class UITextLayout
{
    public static void Layout(string text, float fontSize, float maxWidth, IFontMetrics metrics, List<UITextLine> lines)
    {
        lines.Clear();
        var lineStart = 0;
        var width = 0f;
        var lastSpace = -1;
        var widthAtSpace = 0f;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '\n')
            {
                lines.Add(new UITextLine(lineStart, i - lineStart, width));
                i++;
                lineStart = i;
                width = 0f;
                lastSpace = -1;
                continue;
            }

            Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out var used);
            var advance = metrics.Advance(rune.Value, fontSize);
            if (maxWidth > 0f && width + advance > maxWidth && i > lineStart)
            {
                if (lastSpace > lineStart)
                {
                    lines.Add(new UITextLine(lineStart, lastSpace - lineStart, widthAtSpace));
                    i = lastSpace + 1;
                }
                else
                {
                    lines.Add(new UITextLine(lineStart, i - lineStart, width));
                }

                lineStart = i;
                width = 0f;
                lastSpace = -1;
                continue;
            }

            if (text[i] == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
            }

            width += advance;
            i += used;
        }

        lines.Add(new UITextLine(lineStart, text.Length - lineStart, width));
    }
}
