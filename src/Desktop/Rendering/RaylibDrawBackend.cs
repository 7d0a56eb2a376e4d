using System.Numerics;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Rendering;
using Fernwhistle.Engine.UI;
using Raylib_cs;
using EngineMaterial = Fernwhistle.Engine.Rendering.Material;

namespace Fernwhistle.Desktop.Rendering;

/// <summary>
/// Draws the UI's commands with raylib inside the window's drawing pass: each quad of the
/// widgets' vertex, texture-coordinate and colour buffers as two triangles of the immediate-mode
/// batch with per-vertex colours (soft clip fades), hard clips as scissor rectangles, text glyph
/// by glyph from the font chain.
/// </summary>
internal sealed class RaylibDrawBackend : IUiDrawBackend, IDisposable
{
    private const int RlTriangles = 0x0004;

    private readonly FontChain fonts;
    private readonly ClipShaderProgram clipProgram = new();
    private readonly UploadedTextures uploaded = new();
    private bool scissor;

    public RaylibDrawBackend(FontChain fonts)
    {
        this.fonts = fonts;
    }

    /// <summary>Quads batches and text lines handed to raylib since the frame began (the frame statistics' draw count).</summary>
    public int Submissions { get; private set; }

    /// <summary>The part of the window the frame draws, when it redraws only where it changed; null for the whole window.</summary>
    public UIRect? Limit { get; set; }

    public void Begin(int screenWidth, int screenHeight)
    {
        scissor = false;
        Submissions = 0;
        uploaded.ReleaseUnused();
        SetClip(null);
    }

    public void SetClip(UIRect? screenRect)
    {
        if (scissor)
        {
            Raylib.EndScissorMode();
            scissor = false;
        }

        var clip = (screenRect, Limit) switch
        {
            ({ } own, { } limit) => own.Intersect(limit),
            ({ } own, null) => own,
            (null, { } limit) => limit,
            _ => (UIRect?)null,
        };
        if (clip is { } r)
        {
            var x = (int)MathF.Floor(r.XMin);
            var y = (int)MathF.Floor(r.YMin);
            Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), Math.Max(0, (int)MathF.Ceiling(r.YMax) - y));
            scissor = true;
        }
    }

    public void DrawQuads(ImageTexture? texture, ReadOnlySpan<UIVertex> vertices)
    {
        Submissions++;
        var id = texture is null ? Rlgl.GetTextureIdDefault() : TextureOf(texture);
        // rlgl's begin gives a draw of a new mode the default texture, and a texture change can open
        // a draw of a stale mode: setting the texture on both sides of the begin leaves one
        // triangle draw with this texture either way.
        Rlgl.SetTexture(id);
        Rlgl.Begin(RlTriangles);
        Rlgl.SetTexture(id);
        for (var q = 0; q + 3 < vertices.Length; q += 4)
        {
            // The toolkit's quads run bottom-left, top-left, top-right, bottom-right; raylib culls
            // that winding on a y-down screen, so both triangles are sent the other way round.
            Emit(vertices[q]);
            Emit(vertices[q + 3]);
            Emit(vertices[q + 2]);
            Emit(vertices[q]);
            Emit(vertices[q + 2]);
            Emit(vertices[q + 1]);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// A renderer's quads: additive shaders blend by adding, and clipping shaders run the GLSL
    /// program that discards what lies outside the material's "_Area".
    /// </summary>
    public void DrawQuads(ImageTexture? texture, ReadOnlySpan<UIVertex> vertices, EngineMaterial material)
    {
        var shader = material.Shader;
        var clipped = shader.ClipsToArea && clipProgram.Begin(material.GetVector(Engine.Rendering.Shader.AreaProperty));
        var additive = shader.Blend == ShaderBlend.Additive;
        if (additive)
        {
            Raylib.BeginBlendMode(BlendMode.Additive);
        }

        DrawQuads(texture, vertices);
        if (additive)
        {
            Raylib.EndBlendMode();
        }

        if (clipped)
        {
            ClipShaderProgram.End();
        }
    }

    public void DrawText(string text, int start, int length, Vector2 position, float pixelSize, UIColor32 color)
    {
        Submissions++;
        fonts.DrawLine(text.AsSpan(start, length), position, pixelSize, new Color(color.R, color.G, color.B, color.A));
    }

    public void End() => SetClip(null);

    public void Dispose()
    {
        uploaded.Dispose();
        clipProgram.Dispose();
    }

    private static void Emit(in UIVertex v)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    private uint TextureOf(ImageTexture texture)
    {
        if (texture.BackendHandle is GpuTexture loaded)
        {
            return loaded.Texture.Id == 0 ? Rlgl.GetTextureIdDefault() : loaded.Texture.Id;
        }

        var image = Raylib.LoadImageFromMemory(texture.FileType, texture.EncodedBytes);
        if (image.Width == 0)
        {
            Log.Error($"Texture \"{texture.Name}\" could not be decoded; it draws as flat colour.");
            texture.BackendHandle = new GpuTexture(default);
            return Rlgl.GetTextureIdDefault();
        }

        var gpu = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        // No widget tiles by wrapping: a sprite at the texture's edge samples past it, and wrapping
        // would blend in the opposite edge's pixels.
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        texture.BackendHandle = new GpuTexture(gpu);
        uploaded.Add(texture, gpu);
        return gpu.Id;
    }

    private sealed record GpuTexture(Texture2D Texture);
}
