/*
 * Checks which font files are chosen, in what order, and that the shipped ones cover the game's
 * text. The selection tests use throwaway files in a temporary folder, and the last test loads the
 * real fonts.
 */
using Fernwhistle.Desktop.Rendering;

namespace Fernwhistle.Desktop.Tests.Rendering;

public sealed class FontLocatorTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Writes a single byte, since an empty file would be passed over; the selection tests need no
    /// real font data.
    /// </summary>
    private string Touch(string name)
    {
        var path = Path.Combine(dir.Path, name);
        File.WriteAllBytes(path, [0]);
        return path;
    }

    [Fact]
    public void Configured_font_comes_first_and_collections_and_empty_files_are_skipped()
    {
        var configured = Touch("mine.otf");
        var collection = Touch("wqy.ttc");
        var empty = Path.Combine(dir.Path, "empty.ttf");
        File.WriteAllBytes(empty, []);
        var system = Touch("system.ttf");
        var shipped = Touch("shipped.ttf");

        // The result keeps the order configured, system, shipped; the .ttc and the zero-byte file
        // drop out.
        var chain = FontLocator.Resolve(configured, [collection, empty, system], [shipped]);

        Assert.Equal([configured, system, shipped], chain);
    }

    [Fact]
    public void Without_any_usable_font_the_error_names_every_path_tried()
    {
        var configured = Path.Combine(dir.Path, "gone.ttf");
        // This file does exist but is a collection, so the error has to list rejected files as
        // well as missing ones.
        var collection = Touch("only.ttc");
        var shipped = Path.Combine(dir.Path, "Resources", "Fonts", "DroidSansFallbackFull.ttf");

        var error = Assert.Throws<FileNotFoundException>(() => FontLocator.Resolve(configured, [collection], [shipped]));

        Assert.Contains(configured, error.Message);
        Assert.Contains(collection, error.Message);
        Assert.Contains(shipped, error.Message);
    }

    [Fact]
    public void Shipped_fonts_cover_Chinese_and_Latin_through_the_chain()
    {
        var shipped = FontLocator.ShippedCandidates(AppContext.BaseDirectory);
        using var chain = new FontChain(shipped);

        foreach (var c in "正在获取服务器信息Login 1")
        {
            Assert.True(chain.Covers(c), $"no glyph for '{c}'");
            Assert.True(chain.Advance(c, 32f) > 0f, $"no advance for '{c}'");
        }

        // Two different fonts must answer here, which proves that the lookup falls through the
        // chain and does not rest on one font.
        Assert.NotSame(chain.FontFor('正'), chain.FontFor('L'));
    }
}
