using Fernwhistle.Engine.UI;
using Raylib_cs;

namespace Fernwhistle.Desktop.Rendering;

/// <summary>
/// The GPU copies of the widgets' images. A copy lives as long as its <see cref="ImageTexture"/>:
/// once nothing holds the image (its panel closed, its bundle let go), no widget can draw it again and
/// the copy is released at the start of a later drawn frame, instead of staying in graphics memory,
/// a megabyte a large atlas, until the window closes.
/// </summary>
internal sealed class UploadedTextures : IDisposable
{
    private const int FramesBetweenSweeps = 120;

    private readonly List<(WeakReference<ImageTexture> Image, Texture2D Texture)> uploaded = [];
    private int framesToSweep = FramesBetweenSweeps;

    /// <summary>GPU copies held now.</summary>
    public int Count => uploaded.Count;

    public void Add(ImageTexture image, Texture2D texture) => uploaded.Add((new WeakReference<ImageTexture>(image), texture));

    /// <summary>Every 120 drawn frames, releases the copies whose image is gone; needs the graphics context.</summary>
    public void ReleaseUnused()
    {
        if (--framesToSweep > 0)
        {
            return;
        }

        framesToSweep = FramesBetweenSweeps;
        if (uploaded.TrueForAll(entry => entry.Image.TryGetTarget(out _)))
        {
            return;
        }

        // Quads queued earlier in this frame may still sample a texture whose image went since: draw them first.
        Rlgl.DrawRenderBatchActive();
        uploaded.RemoveAll(entry =>
        {
            if (entry.Image.TryGetTarget(out _))
            {
                return false;
            }

            Raylib.UnloadTexture(entry.Texture);
            return true;
        });
    }

    public void Dispose()
    {
        foreach (var (_, texture) in uploaded)
        {
            Raylib.UnloadTexture(texture);
        }

        uploaded.Clear();
    }
}
