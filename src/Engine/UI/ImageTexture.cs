using System.Buffers.Binary;

namespace Fernwhistle.Engine.UI;

/// <summary>
/// An image for widgets: the encoded PNG or JPEG bytes and their size. The draw backend decodes
/// and uploads it on first use and keeps its own handle in <see cref="BackendHandle"/>.
/// </summary>
public sealed class ImageTexture
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public ImageTexture(string name, byte[] encodedBytes, int width, int height, string fileType = ".png")
    {
        Name = name;
        EncodedBytes = encodedBytes;
        Width = width;
        Height = height;
        FileType = fileType;
    }

    public string Name { get; }

    public byte[] EncodedBytes { get; }

    /// <summary>".png" or ".jpg": how <see cref="EncodedBytes"/> are encoded.</summary>
    public string FileType { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Whatever the draw backend made of the bytes (a GPU texture); null until drawn once.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Reads the size from a PNG or JPEG header; fails on bytes that are neither.</summary>
    public static ImageTexture FromEncoded(string name, byte[] bytes)
    {
        if (bytes.Length >= 24 && bytes.AsSpan(0, 8).SequenceEqual(PngSignature))
        {
            var width = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16, 4));
            var height = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20, 4));
            return new ImageTexture(name, bytes, width, height, ".png");
        }

        if (JpegSize(bytes) is { } size)
        {
            return new ImageTexture(name, bytes, size.Width, size.Height, ".jpg");
        }

        throw new InvalidDataException($"Texture \"{name}\" is neither a PNG nor a JPEG image.");
    }

    /// <summary>The size in the first start-of-frame segment of a JPEG, or null.</summary>
    private static (int Width, int Height)? JpegSize(byte[] b)
    {
        if (b.Length < 4 || b[0] != 0xFF || b[1] != 0xD8)
        {
            return null;
        }

        var i = 2;
        while (i + 9 < b.Length && b[i] == 0xFF)
        {
            var marker = b[i + 1];
            var length = (b[i + 2] << 8) | b[i + 3];
            var isFrame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
            if (isFrame)
            {
                return ((b[i + 7] << 8) | b[i + 8], (b[i + 5] << 8) | b[i + 6]);
            }

            i += 2 + length;
        }

        return null;
    }
}
