/*
 * Checks the colours and pixels that rendering code hands out: ambient light on a sprite, the life
 * of a render texture, and the PNG made from a painted texture. Colours go in as floats from 0 to
 * 1 and are compared as bytes, where 0.5 becomes 128. The PNG is unpacked by hand so that its row
 * order can be seen.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Rendering;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Engine.Tests.Rendering;

public sealed class RenderTargetTests
{
    [Fact]
    public void The_ambient_light_lights_a_renderers_colours_but_not_their_alpha()
    {
        var host = new HeadlessHost();
        var sprite = host.World.CreateObject("sprite").AddComponent<SpriteRenderer>();
        sprite.Color = new UIColor(1f, 1f, 1f, 0.5f);

        // The light's own alpha of 0.25 must have no effect: both results keep the sprite's alpha
        // of 128.
        RenderSettings.AmbientLight = new UIColor(0.5f, 1f, 0f, 0.25f);
        var lit = sprite.GetGeometry().Colors[0];
        // White multiplies by one, so this gives the unlit colours and also undoes the change to
        // the setting.
        RenderSettings.AmbientLight = UIColor.White;
        var unlit = sprite.GetGeometry().Colors[0];

        Assert.Equal(new UIColor32(128, 255, 0, 128), lit);
        Assert.Equal(new UIColor32(255, 255, 255, 128), unlit);
    }

    [Fact]
    public void A_render_texture_holds_its_pixels_from_create_until_release()
    {
        var target = new RenderTexture(4, 2);
        Assert.False(target.IsCreated);

        target.Clear(new UIColor(1f, 0f, 0f, 1f));
        Assert.True(target.IsCreated);
        Assert.Equal(new UIColor32(255, 0, 0, 255), target.GetPixel(3, 1));

        target.Release();
        Assert.False(target.IsCreated);
        // Reading a released texture gives the default colour and does not throw, but a coordinate
        // outside the size still does.
        Assert.Equal(default, target.GetPixel(3, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => target.GetPixel(4, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(0, 2));
    }

    [Fact]
    public void A_painted_texture_applies_as_a_png_with_its_rows_from_the_top()
    {
        var painted = new PixelTexture("dots", 2, 2);
        // Row 0 is the bottom row when painting, while a PNG stores the top row first, so this red
        // pixel appears in the second row of the data.
        painted.SetPixel(0, 0, new UIColor(1f, 0f, 0f, 1f));
        painted.SetPixel(1, 1, new UIColor(0f, 0f, 1f, 0.5f));

        var image = painted.Apply();

        var decoded = ImageTexture.FromEncoded("dots", image.EncodedBytes);
        Assert.Equal((2, 2, ".png"), (decoded.Width, decoded.Height, decoded.FileType));
        // Signature 8, IHDR chunk 25, then the IDAT chunk's length and type.
        var idatLength = BinaryPrimitives.ReadInt32BigEndian(image.EncodedBytes.AsSpan(33, 4));
        using var rows = new ZLibStream(new MemoryStream(image.EncodedBytes, 41, idatLength), CompressionMode.Decompress);
        // Two rows, each with one filter byte and two pixels of four bytes, make 2 * (1 + 8) = 18.
        var raw = new byte[18];
        rows.ReadExactly(raw);
        Assert.Equal([0, 0, 0, 0, 0, 0, 0, 255, 128, 0, 255, 0, 0, 255, 0, 0, 0, 0], raw);
        Assert.Throws<ArgumentOutOfRangeException>(() => painted.SetPixel(2, 0, UIColor.White));
    }
}
