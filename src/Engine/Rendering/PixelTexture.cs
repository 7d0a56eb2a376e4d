using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Engine.Rendering;

/// <summary>
/// A picture made pixel by pixel (rows from the bottom). <see cref="Apply"/> turns the pixels set so
/// far into an <see cref="ImageTexture"/> (a PNG), which widgets and renderers draw like any loaded one.
/// </summary>
public sealed class PixelTexture
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly UIColor32[] pixels;

    public PixelTexture(string name, int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture \"{name}\" needs a size of at least 1x1, not {width}x{height}.");
        }

        Name = name;
        Width = width;
        Height = height;
        pixels = new UIColor32[width * height];
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public void SetPixel(int x, int y, UIColor color) => pixels[Index(x, y)] = color.ToColor32();

    public UIColor32 GetPixel(int x, int y) => pixels[Index(x, y)];

    /// <summary>The pixels as they are now, encoded as a PNG image.</summary>
    public ImageTexture Apply() => new(Name, EncodePng(), Width, Height, ".png");

    private int Index(int x, int y) =>
        x >= 0 && y >= 0 && x < Width && y < Height
            ? (y * Width) + x
            : throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) lies outside the {Width}x{Height} texture \"{Name}\".");

    private byte[] EncodePng()
    {
        using var png = new MemoryStream();
        png.Write(PngSignature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // red, green, blue, alpha
        WriteChunk(png, "IHDR", header);

        using var packed = new MemoryStream();
        using (var zlib = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[1 + (Width * 4)];
            // PNG rows run from the top; ours from the bottom. Each row starts with filter type 0.
            for (var y = Height - 1; y >= 0; y--)
            {
                for (var x = 0; x < Width; x++)
                {
                    var p = pixels[(y * Width) + x];
                    var at = 1 + (x * 4);
                    row[at] = p.R;
                    row[at + 1] = p.G;
                    row[at + 2] = p.B;
                    row[at + 3] = p.A;
                }

                zlib.Write(row);
            }
        }

        WriteChunk(png, "IDAT", packed.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream png, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        var typeAndData = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typeAndData);
        data.CopyTo(typeAndData, 4);
        png.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32.HashToUInt32(typeAndData));
        png.Write(number);
    }
}
