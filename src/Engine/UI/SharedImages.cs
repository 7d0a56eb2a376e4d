namespace Fernwhistle.Engine.UI;

/// <summary>
/// The images one resource library has made, so that every template, atlas and script asking for the
/// same file shares one <see cref="ImageTexture"/>, which the draw backend decodes and uploads once.
/// Without it each widget naming "UI/LaunchAtlas" carried a texture of its own, and the launch screen
/// alone uploaded its atlas two dozen times. An image is shared only while its file still holds the
/// same bytes (an update may replace it) and only while something still uses it: the entries are weak,
/// so a texture nothing draws any more can go.
/// </summary>
internal sealed class SharedImages
{
    private const int FirstPrune = 64;

    private readonly Dictionary<string, WeakReference<ImageTexture>> images = new(StringComparer.Ordinal);
    private int pruneAt = FirstPrune;

    /// <param name="key">The file the bytes came from (a store may give another file's bytes under the same name).</param>
    public ImageTexture Get(string key, string name, byte[] bytes)
    {
        lock (images)
        {
            if (images.TryGetValue(key, out var known) && known.TryGetTarget(out var image)
                && image.Name == name && image.EncodedBytes.AsSpan().SequenceEqual(bytes))
            {
                return image;
            }

            image = ImageTexture.FromEncoded(name, bytes);
            if (known is null)
            {
                DropCollected();
                images[key] = new WeakReference<ImageTexture>(image);
            }
            else
            {
                known.SetTarget(image);
            }

            return image;
        }
    }

    /// <summary>Forgets the files whose image has gone, each time the table has doubled, so a long run keeps no dead entries.</summary>
    private void DropCollected()
    {
        if (images.Count < pruneAt)
        {
            return;
        }

        foreach (var (key, entry) in images.ToArray())
        {
            if (!entry.TryGetTarget(out _))
            {
                images.Remove(key);
            }
        }

        pruneAt = Math.Max(FirstPrune, images.Count * 2);
    }
}
