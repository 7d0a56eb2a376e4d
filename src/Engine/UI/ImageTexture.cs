using System.Buffers.Binary;

namespace Fernwhistle.Engine.UI;

/// <summary>
/// An image for widgets: the encoded PNG bytes and their size. The draw backend decodes and
/// uploads it on first use and keeps its own handle in <see cref="BackendHandle"/>.
/// </summary>
public sealed class ImageTexture
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public ImageTexture(string name, byte[] pngBytes, int width, int height)
    {
        Name = name;
        PngBytes = pngBytes;
        Width = width;
        Height = height;
    }

    public string Name { get; }

    public byte[] PngBytes { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Whatever the draw backend made of the bytes (a GPU texture); null until drawn once.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Reads the size from the PNG header; fails on bytes that are not a PNG.</summary>
    public static ImageTexture FromPng(string name, byte[] pngBytes)
    {
        if (pngBytes.Length < 24 || !pngBytes.AsSpan(0, 8).SequenceEqual(PngSignature))
        {
            throw new InvalidDataException($"Texture \"{name}\" is not a PNG image.");
        }

        var width = BinaryPrimitives.ReadInt32BigEndian(pngBytes.AsSpan(16, 4));
        var height = BinaryPrimitives.ReadInt32BigEndian(pngBytes.AsSpan(20, 4));
        return new ImageTexture(name, pngBytes, width, height);
    }
}
