/*
 * Collects form entries in order, repeated names included, until WebRequest.Post has ToContent
 * turn them into a request body.
 */
namespace Fernwhistle.Engine.Web;

/// <summary>
/// The fields of a form to post: text fields alone go as "application/x-www-form-urlencoded", a form
/// with binary data as "multipart/form-data".
/// </summary>
public sealed class WebForm
{
    private readonly List<(string Name, string Value)> fields = [];
    private readonly List<(string Name, byte[] Data, string FileName, string MimeType)> files = [];

    public int FieldCount => fields.Count + files.Count;

    public void AddField(string name, string value) => fields.Add((name, value));

    /// <summary>
    /// The array is kept, not copied, so leave it unchanged until the request is done. Without a
    /// file name, "avatar" is sent as "avatar.dat".
    /// </summary>
    public void AddBinaryData(string name, byte[] data, string? fileName = null, string? mimeType = null) =>
        files.Add((name, data, fileName ?? name + ".dat", mimeType ?? "application/octet-stream"));

    /// <summary>
    /// Builds new content per call, since disposing a request message disposes its content too.
    /// </summary>
    internal HttpContent ToContent()
    {
        if (files.Count == 0)
        {
            return new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
        }

        var content = new MultipartFormDataContent();
        foreach (var (name, value) in fields)
        {
            content.Add(new StringContent(value), name);
        }

        foreach (var (name, data, fileName, mimeType) in files)
        {
            var part = new ByteArrayContent(data);
            // A malformed type throws here; WebRequest calls this inside its try block, so that
            // ends up in Error.
            part.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(mimeType);
            content.Add(part, name, fileName);
        }

        return content;
    }
}
