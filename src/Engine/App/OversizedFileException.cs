namespace Fernwhistle.Engine.App;

/// <summary>A per-user file larger than any real one of its kind; readers take it as damaged, as they take any file they cannot read.</summary>
public sealed class OversizedFileException : IOException
{
    public OversizedFileException(string path, long bytes, long maxBytes)
        : base($"\"{path}\" holds at least {bytes} bytes, more than the {maxBytes} a file of its kind may hold")
    {
    }
}
