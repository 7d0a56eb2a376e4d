namespace Fernwhistle.Lua.Libraries.CJson;

/// <summary>The decoder's reusable buffer for strings with escapes.</summary>
internal sealed class JsonScratch
{
    private byte[] bytes = new byte[256];

    public int Length { get; set; }

    public ReadOnlySpan<byte> Span => bytes.AsSpan(0, Length);

    public void Append(byte b)
    {
        Reserve(1);
        bytes[Length++] = b;
    }

    public void Append(ReadOnlySpan<byte> run)
    {
        Reserve(run.Length);
        run.CopyTo(bytes.AsSpan(Length));
        Length += run.Length;
    }

    private void Reserve(int more)
    {
        if (Length + more > bytes.Length)
        {
            Array.Resize(ref bytes, Math.Max(bytes.Length * 2, Length + more));
        }
    }
}
