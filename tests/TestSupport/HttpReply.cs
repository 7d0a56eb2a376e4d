using System.Text;

namespace Fernwhistle.TestSupport;

/// <summary>
/// What a <see cref="LocalHttpServer"/> sends: <see cref="Body"/> with its length announced (or
/// <see cref="AnnouncedLength"/>), of which <see cref="SentBytes"/> go out; then the connection
/// closes, is reset, or stays silent.
/// </summary>
public sealed record HttpReply(byte[] Body)
{
    public int Status { get; init; } = 200;

    public string? ContentType { get; init; }

    /// <summary>Sent as the Content-Encoding header; the body must already be encoded so.</summary>
    public string? ContentEncoding { get; init; }

    public long? AnnouncedLength { get; init; }

    public int? SentBytes { get; init; }

    public bool ResetAfterSending { get; init; }

    public bool StallAfterSending { get; init; }

    /// <summary>A UTF-8 text reply.</summary>
    public static HttpReply Text(string text, string contentType = "text/plain; charset=utf-8") =>
        new(Encoding.UTF8.GetBytes(text)) { ContentType = contentType };
}
