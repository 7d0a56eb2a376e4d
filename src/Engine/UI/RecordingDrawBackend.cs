/*
 * Turns each draw call into a record on a single list, in call order, so a test can read back what
 * a frame emitted. Begin empties the list, and the commands stay readable after End until the next
 * Begin. A clip is an entry of its own and governs the draws that follow it.
 */
using System.Numerics;
using Fernwhistle.Engine.Rendering;

namespace Fernwhistle.Engine.UI;

/// <summary>A draw backend that keeps the commands of the last frame, for tests and tools without a window.</summary>
public sealed class RecordingDrawBackend : IUiDrawBackend
{
    public abstract record Command;

    public sealed record ClipCommand(UIRect? Rect) : Command;

    public sealed record QuadsCommand(ImageTexture? Texture, UIVertex[] Vertices) : Command;

    /// <summary>A renderer's quads with the shader name and "_Area" its material had at the draw.</summary>
    public sealed record MaterialQuadsCommand(ImageTexture? Texture, UIVertex[] Vertices, Material Material, string ShaderName, Vector4 Area) : Command;

    public sealed record TextCommand(string Text, Vector2 Position, float PixelSize, UIColor32 Color) : Command;

    public List<Command> Commands { get; } = [];

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>
    /// Quads drawn with a material are a separate record type and do not appear here.
    /// </summary>
    public IEnumerable<QuadsCommand> Quads => Commands.OfType<QuadsCommand>();

    public IEnumerable<TextCommand> Texts => Commands.OfType<TextCommand>();

    public void Begin(int screenWidth, int screenHeight)
    {
        Commands.Clear();
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    public void SetClip(UIRect? screenRect) => Commands.Add(new ClipCommand(screenRect));

    /// <summary>
    /// A span cannot be stored in a record, so the vertices are copied.
    /// </summary>
    public void DrawQuads(ImageTexture? texture, ReadOnlySpan<UIVertex> vertices) => Commands.Add(new QuadsCommand(texture, vertices.ToArray()));

    /// <summary>
    /// Shader name and area are read now because the recorded material is the live object and may
    /// change later.
    /// </summary>
    public void DrawQuads(ImageTexture? texture, ReadOnlySpan<UIVertex> vertices, Material material) =>
        Commands.Add(new MaterialQuadsCommand(texture, vertices.ToArray(), material, material.Shader.Name, material.GetVector(Shader.AreaProperty)));

    /// <summary>
    /// Keeps only the drawn part: start 2 and length 3 of "abcdef" record "cde".
    /// </summary>
    public void DrawText(string text, int start, int length, Vector2 position, float pixelSize, UIColor32 color) =>
        Commands.Add(new TextCommand(text.Substring(start, length), position, pixelSize, color));

    public void End()
    {
    }
}
