namespace Fernwhistle.Shell.Update;

/// <summary>One file the update must download: where from, its manifest size in mebibytes, and its expected MD5.</summary>
public sealed class UpdateFileInfo(string url, double size, string md5)
{
    public string url = url;
    public double size = size;
    public string md5 = md5;
}
