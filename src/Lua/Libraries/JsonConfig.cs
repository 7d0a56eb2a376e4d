namespace Fernwhistle.Lua.Libraries;

/// <summary>Settings of one JSON library instance (cjson.new gives each instance its own).</summary>
internal sealed class JsonConfig
{
    public bool SparseConvert { get; set; }

    public int SparseRatio { get; set; } = 2;

    public int SparseSafe { get; set; } = 10;

    public int EncodeMaxDepth { get; set; } = 1000;

    public int DecodeMaxDepth { get; set; } = 1000;

    public int NumberPrecision { get; set; } = 14;
}
