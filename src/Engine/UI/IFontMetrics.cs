using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.UI;

/// <summary>Glyph measures for text layout, in the same units as the font size asked for.</summary>
public interface IFontMetrics
{
    /// <summary>Horizontal advance of one character at <paramref name="fontSize"/>.</summary>
    float Advance(int codepoint, float fontSize);

    /// <summary>Distance between two baselines at <paramref name="fontSize"/>.</summary>
    float LineHeight(float fontSize);
}

/// <summary>
/// Measures without a font file: half the size for narrow scripts, the full size for CJK and
/// other wide characters. Used headless, and as the layout default until a window sets real metrics.
/// </summary>
public sealed class FixedFontMetrics : IFontMetrics
{
    public static readonly FixedFontMetrics Instance = new();

    public float Advance(int codepoint, float fontSize) => IsWide(codepoint) ? fontSize : fontSize * 0.5f;

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    private static bool IsWide(int cp) =>
        (cp >= 0x1100 && cp <= 0x115F) || (cp >= 0x2E80 && cp <= 0xA4CF) || (cp >= 0xAC00 && cp <= 0xD7A3)
        || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFF60)
        || (cp >= 0xFFE0 && cp <= 0xFFE6) || cp >= 0x20000;
}

/// <summary>The metrics text layout uses in the current run; the window sets those of its fonts.</summary>
public static class UIFontMetrics
{
    /// <summary>Counts replacements of the metrics, so labels know to lay out again.</summary>
    public static int Version => RunContext.Current?.FontMetricsVersion ?? 0;

    public static IFontMetrics Current
    {
        get => RunContext.Current?.FontMetrics ?? FixedFontMetrics.Instance;
        set => RunContext.Require(nameof(UIFontMetrics)).FontMetrics = value;
    }
}
