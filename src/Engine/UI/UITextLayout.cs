using System.Text;

namespace Fernwhistle.Engine.UI;

/// <summary>One laid-out line: a range of the text and its width.</summary>
public readonly record struct UITextLine(int Start, int Length, float Width);

/// <summary>
/// Breaks text into lines: at line feeds, and when a width is given, after the last space that
/// still fits or, in text without spaces (Chinese), before the first character that does not. A
/// closing mark (") ，。") never starts a line and an opening one ("（「") never ends it: the break
/// moves back before them, taking the character they hold on to along, while the line keeps one.
/// </summary>
public static class UITextLayout
{
    private const string Closing = ")]}>,.;:!?%、。，．：；！？）］｝〉》」』】〕〗〙〛”’ー…‥々〆ゝゞ・";
    private const string Opening = "([{<（［｛〈《「『【〔〖〘〚“‘";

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
                    var breakAt = KeepMarksWithText(text, lineStart, i);
                    lines.Add(new UITextLine(lineStart, breakAt - lineStart, breakAt == i ? width : Measure(text, lineStart, breakAt, fontSize, metrics)));
                    i = breakAt;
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

    /// <summary>The break before <paramref name="at"/>, moved back while it would start a line with a closing mark or end one with an opening mark.</summary>
    private static int KeepMarksWithText(string text, int lineStart, int at)
    {
        var breakAt = at;
        while (Closing.Contains(text[breakAt], StringComparison.Ordinal) || Opening.Contains(text[breakAt - 1], StringComparison.Ordinal))
        {
            // One character back, both halves of a surrogate pair at once.
            var back = char.IsLowSurrogate(text[breakAt - 1]) && breakAt - 2 > lineStart ? 2 : 1;
            if (breakAt - back <= lineStart)
            {
                return at;
            }

            breakAt -= back;
        }

        return breakAt;
    }

    private static float Measure(string text, int start, int end, float fontSize, IFontMetrics metrics)
    {
        var width = 0f;
        for (var i = start; i < end;)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i, end - i), out var rune, out var used);
            width += metrics.Advance(rune.Value, fontSize);
            i += used;
        }

        return width;
    }
}
