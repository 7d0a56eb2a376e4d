using System.Numerics;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.UI;
using Raylib_cs;

namespace Fernwhistle.Desktop.Rendering;

/// <summary>
/// The window's UI drawing: owns the font chain and the raylib backend, gives text layout the
/// fonts' metrics, and draws a world's UI when called between BeginDrawing and EndDrawing.
/// </summary>
public sealed class RaylibUiRenderer : IDisposable
{
    private readonly FontChain fonts;
    private readonly RaylibDrawBackend backend;

    private RaylibUiRenderer(FontChain fonts)
    {
        this.fonts = fonts;
        backend = new RaylibDrawBackend(fonts);
        UIFontMetrics.Current = fonts;
    }

    /// <summary>
    /// Builds the renderer with the font at <paramref name="configuredFontPath"/> (a setting; may be
    /// null), else system fonts, else the shipped ones; fails naming every path tried when none is found.
    /// </summary>
    public static RaylibUiRenderer Create(string? configuredFontPath) =>
        CreateWithFonts(FontLocator.Resolve(configuredFontPath, FontLocator.SystemCandidates, FontLocator.ShippedCandidates(AppContext.BaseDirectory)));

    internal static RaylibUiRenderer CreateWithFonts(IReadOnlyList<string> fontPaths) => new(new FontChain(fontPaths));

    /// <summary>Draw submissions of the last UI drawing.</summary>
    public int DrawSubmissions => backend.Submissions;

    /// <summary>
    /// Draws the UI of <paramref name="world"/> into the current frame or render texture at the window's
    /// size; with <paramref name="limit"/>, only the pixels inside that window rectangle.
    /// </summary>
    public void Draw(World world, UIRect? limit = null)
    {
        backend.Limit = limit;
        UIRenderer.Draw(world, backend, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        backend.Limit = null;
    }

    /// <summary>One line of text at a screen position, in the UI's fonts (the overlays' text).</summary>
    internal void DrawScreenText(string text, Vector2 topLeft, float pixelSize, Color color) => fonts.DrawLine(text, topLeft, pixelSize, color);

    public void Dispose()
    {
        if (ReferenceEquals(UIFontMetrics.Current, fonts))
        {
            UIFontMetrics.Current = FixedFontMetrics.Instance;
        }

        backend.Dispose();
        fonts.Dispose();
    }
}
