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

        RenderSettings.AmbientLight = new UIColor(0.5f, 1f, 0f, 0.25f);
        var lit = sprite.GetGeometry().Colors[0];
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
        Assert.Equal(default, target.GetPixel(3, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => target.GetPixel(4, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(0, 2));
    }
}
