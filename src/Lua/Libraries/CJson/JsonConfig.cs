namespace Fernwhistle.Lua.Libraries.CJson;

/// <summary>Settings of one JSON library instance (cjson.new gives each instance its own).</summary>
internal sealed class JsonConfig
{
    public bool SparseConvert { get; set; }

    public int SparseRatio { get; set; } = 2;

    public int SparseSafe { get; set; } = 10;

    public int EncodeMaxDepth { get; set; } = 1000;

    public int DecodeMaxDepth { get; set; } = 1000;

    public int NumberPrecision { get; set; } = 14;

    /// <summary>NaN and the infinities are refused when encoding, unless turned on or written as null.</summary>
    public InvalidNumbers EncodeInvalidNumbers { get; set; } = InvalidNumbers.Off;

    /// <summary>NaN, Infinity and hexadecimal numbers are accepted when decoding unless turned off.</summary>
    public bool DecodeInvalidNumbers { get; set; } = true;

    public bool EncodeKeepBuffer { get; set; } = true;
}

/// <summary>How NaN and the infinities are encoded.</summary>
internal enum InvalidNumbers
{
    Off,
    On,
    Null,
}
