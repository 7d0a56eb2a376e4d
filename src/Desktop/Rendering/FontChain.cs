using System.Numerics;
using System.Text;
using Fernwhistle.Engine.UI;
using Raylib_cs;

namespace Fernwhistle.Desktop.Rendering;

/// <summary>
/// Fonts tried in order for each character: the first that has a glyph draws it, so a Latin font
/// and a CJK font together cover mixed text. Serves text layout as its metrics.
/// </summary>
internal sealed class FontChain : IFontMetrics, IDisposable
{
    private readonly List<FontFile> fonts;
    private readonly Dictionary<int, FontFile> owners = [];

    public FontChain(IEnumerable<string> paths)
    {
        fonts = paths.Select(p => new FontFile(p)).ToList();
        if (fonts.Count == 0)
        {
            throw new ArgumentException("A font chain needs at least one font file.", nameof(paths));
        }
    }

    public IReadOnlyList<FontFile> Fonts => fonts;

    public FontFile FontFor(int codepoint)
    {
        if (!owners.TryGetValue(codepoint, out var owner))
        {
            owner = fonts.FirstOrDefault(f => f.HasGlyph(codepoint)) ?? fonts[0];
            owners[codepoint] = owner;
        }

        return owner;
    }

    /// <summary>Whether some font of the chain has a glyph for the codepoint.</summary>
    public bool Covers(int codepoint) => FontFor(codepoint).HasGlyph(codepoint);

    public float Advance(int codepoint, float fontSize)
    {
        var font = FontFor(codepoint);
        font.Want(codepoint);
        var advance = font.AdvanceAtBase(codepoint);
        return float.IsNaN(advance) ? 0f : advance * fontSize / FontFile.BaseSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    /// <summary>Draws a line glyph by glyph, advancing as the layout measured.</summary>
    public void DrawLine(ReadOnlySpan<char> text, Vector2 topLeft, float pixelSize, Color color)
    {
        var x = topLeft.X;
        var i = 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out var used);
            i += used;
            var cp = rune.Value;
            var font = FontFor(cp);
            if (cp != ' ' && font.HasGlyph(cp))
            {
                font.Draw(cp, new Vector2(x, topLeft.Y), pixelSize, color);
            }

            x += Advance(cp, pixelSize);
        }
    }

    public void Dispose()
    {
        foreach (var font in fonts)
        {
            font.Dispose();
        }
    }
}
