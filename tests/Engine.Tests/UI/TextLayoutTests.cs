/*
 * Checks line breaking with fixed character widths, comparing the text and the width of each line.
 */
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Engine.Tests.UI;

public sealed class TextLayoutTests
{
    // Size 10: a Chinese character or full-width mark is 10 wide, the rest 5; five Chinese characters fill a line.
    public static TheoryData<string, string[], float[]> Breaks => new()
    {
        { "一二三四五六七", ["一二三四五", "六七"], [50f, 20f] },
        { "一二三四五）", ["一二三四", "五）"], [40f, 20f] },
        { "一二三四（五六", ["一二三四", "（五六"], [40f, 30f] },
        { "一二三四五。」", ["一二三四", "五。」"], [40f, 30f] },
        { "一二三四😀）", ["一二三四", "😀）"], [40f, 15f] },
        { "））））））", ["）））））", "）"], [50f, 10f] },
        { "ID为：guest（已复制）", ["ID为：gues", "t（已复", "制）"], [50f, 35f, 20f] },
    };

    /// <summary>
    /// In the second case the closing mark would be the sixth character, so the break moves back by
    /// one and takes 五 along: 40 and 20. With closing marks alone no allowed break exists, and the
    /// line is cut where it is full.
    /// </summary>
    [Theory]
    [MemberData(nameof(Breaks))]
    public void Lines_break_before_the_first_character_that_does_not_fit_but_never_start_with_a_closing_mark_or_end_with_an_opening_one(
        string text, string[] expected, float[] widths)
    {
        var lines = new List<UITextLine>();

        UITextLayout.Layout(text, 10f, 50f, FixedFontMetrics.Instance, lines);

        // Start and Length count UTF-16 units, so the emoji takes two of them but is measured
        // once, as 5.
        Assert.Equal(expected, lines.Select(l => text.Substring(l.Start, l.Length)));
        Assert.Equal(widths, lines.Select(l => l.Width));
    }
}
