using System.Text;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.Bundles;

/// <summary>A text file as an asset: the raw bytes (scripts are read this way) and their UTF-8 text.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] bytes;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        this.bytes = bytes;
    }

    /// <summary>A copy of the raw bytes, so a caller cannot change the asset for later readers.</summary>
    public byte[] Bytes => (byte[])bytes.Clone();

    public string Text => Encoding.UTF8.GetString(bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes);
}
