using System.IO.MemoryMappedFiles;
using System.Numerics;
using System.Text;
using Fernwhistle.Engine.Logging;
using Raylib_cs;

namespace Fernwhistle.Desktop.Rendering;

/// <summary>
/// One TTF/OTF font: its file, mapped into memory, the glyph measures asked for so far, and a GPU atlas
/// of the codepoints drawn so far. Raylib fonts hold a fixed codepoint set, so the atlas is rebuilt
/// from the file when text brings new codepoints; measuring needs no window. The file is mapped rather
/// than read: a CJK font is megabytes, of which the rasteriser reads only the tables and the glyphs
/// asked for, and a mapped page that is only read costs no memory of the program's own.
/// </summary>
internal sealed unsafe class FontFile : IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at; drawing scales from it.</summary>
    public const int BaseSize = 48;

    private readonly MemoryMappedFile file;
    private readonly MemoryMappedViewAccessor view;
    private readonly byte* data;
    private readonly int length;
    private readonly byte[] fileType;
    private readonly Dictionary<int, float> advances = [];
    private readonly List<int> atlasCodepoints = [];
    private readonly HashSet<int> atlasSet = [];
    private Font atlas;
    private bool atlasLoaded;
    private bool atlasStale = true;

    public FontFile(string path)
    {
        Path = path;
        fileType = Encoding.ASCII.GetBytes(System.IO.Path.GetExtension(path).ToLowerInvariant() + "\0");
        var size = new FileInfo(path).Length;
        if (size is 0 or > int.MaxValue)
        {
            throw new InvalidDataException($"Font \"{path}\" is {size} bytes long, which is no font file; choose another font.");
        }

        length = (int)size;
        file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        view = file.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref data);
        data += view.PointerOffset;
        for (var cp = 32; cp < 127; cp++)
        {
            Want(cp);
        }
    }

    public string Path { get; }

    /// <summary>Advance at <see cref="BaseSize"/>, or NaN when the font has no glyph for the codepoint.</summary>
    public float AdvanceAtBase(int codepoint)
    {
        if (!advances.TryGetValue(codepoint, out var advance))
        {
            advance = Measure(codepoint);
            advances[codepoint] = advance;
        }

        return advance;
    }

    public bool HasGlyph(int codepoint) => !float.IsNaN(AdvanceAtBase(codepoint));

    /// <summary>Adds a codepoint to the atlas at its next use.</summary>
    public void Want(int codepoint)
    {
        if (atlasSet.Add(codepoint))
        {
            atlasCodepoints.Add(codepoint);
            atlasStale = true;
        }
    }

    /// <summary>The atlas with every wanted codepoint; needs the window's graphics context.</summary>
    public Font Atlas()
    {
        if (atlasStale)
        {
            if (atlasLoaded)
            {
                // Glyphs queued in the batch still sample the old atlas; draw them before it goes.
                Rlgl.DrawRenderBatchActive();
                Raylib.UnloadFont(atlas);
            }

            var codepoints = atlasCodepoints.ToArray();
            fixed (byte* type = fileType)
            fixed (int* wanted = codepoints)
            {
                atlas = Raylib.LoadFontFromMemory((sbyte*)type, data, length, BaseSize, wanted, codepoints.Length);
            }

            if (atlas.GlyphCount == 0 || atlas.Texture.Id == 0)
            {
                Log.Error($"Font \"{Path}\" could not be turned into a glyph atlas; its text will not show.");
            }

            Raylib.SetTextureFilter(atlas.Texture, TextureFilter.Bilinear);
            ReleaseGlyphImages(atlas);
            atlasLoaded = true;
            atlasStale = false;
        }

        return atlas;
    }

    public void Draw(int codepoint, Vector2 position, float pixelSize, Color color)
    {
        Want(codepoint);
        Raylib.DrawTextCodepoint(Atlas(), codepoint, position, pixelSize, color);
    }

    public void Dispose()
    {
        if (atlasLoaded)
        {
            Raylib.UnloadFont(atlas);
            atlasLoaded = false;
        }

        view.SafeMemoryMappedViewHandle.ReleasePointer();
        view.Dispose();
        file.Dispose();
    }

    /// <summary>
    /// Frees the glyphs' own images, which raylib keeps beside the atlas they were packed into: drawing
    /// reads the atlas and the glyphs' measures only, and a rebuilt atlas rasterises from the file again.
    /// </summary>
    private static void ReleaseGlyphImages(Font font)
    {
        for (var i = 0; i < font.GlyphCount; i++)
        {
            ref var image = ref font.Glyphs[i].Image;
            Raylib.UnloadImage(image);
            // Unloading the font frees each glyph's image again; a null image frees nothing.
            image = default;
        }
    }

    private float Measure(int codepoint)
    {
        var cp = codepoint;
        var glyph = Raylib.LoadFontData(data, length, BaseSize, &cp, 1, FontType.Default);
        if (glyph is null)
        {
            return float.NaN;
        }

        // A codepoint the font lacks comes back with neither an image nor an advance.
        var missing = glyph->AdvanceX == 0 && glyph->Image.Width == 0;
        float advance = glyph->AdvanceX != 0 ? glyph->AdvanceX : glyph->Image.Width;
        Raylib.UnloadFontData(glyph, 1);
        return missing ? float.NaN : advance;
    }
}
