/*
 * Posts forms to a listener on the loopback address and checks what arrives. The constructor
 * starts the listener and an echo loop, which answers each request with its method, content type
 * and body as text. The tests therefore read what the server received from the request's own Text.
 * Dispose closes the listener, and that also ends the loop.
 */
using System.Net;
using System.Text;
using Fernwhistle.Engine.Web;
using WebRequest = Fernwhistle.Engine.Web.WebRequest;

namespace Fernwhistle.Engine.Tests.Web;

/// <summary>Posting forms: the server receives the method, content type and body the form describes.</summary>
public sealed class WebFormTests : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly string address;

    public WebFormTests()
    {
        // HttpListener takes only prefixes that end in a slash, and the tests append a bare path
        // such as "save" to it.
        address = $"http://127.0.0.1:{LoopbackPorts.Free()}/";
        listener.Prefixes.Add(address);
        listener.Start();
        // Not awaited, because the loop runs for as long as the listener is open.
        _ = EchoAsync();
    }

    public void Dispose() => listener.Close();

    [Fact]
    public async Task Text_fields_are_posted_url_encoded()
    {
        var form = new WebForm();
        form.AddField("name", "张三");
        form.AddField("level", "3");

        var request = WebRequest.Post(address + "save", form);
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Null(request.Error);
        // Each of the two characters is three bytes in UTF-8, hence six escapes, and the fields
        // keep the order in which they were added.
        Assert.Equal("POST application/x-www-form-urlencoded\nname=%E5%BC%A0%E4%B8%89&level=3", request.Text);
    }

    [Fact]
    public async Task A_form_with_binary_data_is_posted_as_multipart()
    {
        var form = new WebForm();
        form.AddField("kind", "shot");
        form.AddBinaryData("picture", [1, 2, 3], "shot.png", "image/png");

        var request = WebRequest.Post(address + "upload", form);
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(20));

        Assert.StartsWith("POST multipart/form-data", request.Text);
        Assert.Contains("filename=shot.png", request.Text, StringComparison.Ordinal);
        Assert.Contains("image/png", request.Text, StringComparison.Ordinal);
    }

    private async Task EchoAsync()
    {
        // Closing the listener makes the pending GetContextAsync throw one of the exceptions
        // caught below, which is how the loop normally ends.
        try
        {
            while (listener.IsListening)
            {
                var context = await listener.GetContextAsync();
                using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
                var body = await reader.ReadToEndAsync();
                // Keeps the part before the first semicolon, so the boundary of a multipart form,
                // which the tests cannot foresee, stays out of the first line.
                var contentType = context.Request.ContentType?.Split(';')[0];
                var reply = Encoding.UTF8.GetBytes($"{context.Request.HttpMethod} {contentType}\n{body}");
                context.Response.ContentType = "text/plain; charset=utf-8";
                await context.Response.OutputStream.WriteAsync(reply);
                context.Response.Close();
            }
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }
}
