using Fernwhistle.Engine.UI;

namespace Fernwhistle.Engine.Rendering;

/// <summary>Texture coordinates (growing upwards) of an atlas entry; the whole texture when the entry is missing.</summary>
internal static class AtlasUv
{
    public static UIRect Of(UIAtlas atlas, string? spriteName)
    {
        var s = atlas.GetSprite(spriteName);
        var w = atlas.Texture.Width;
        var h = atlas.Texture.Height;
        if (s is null || w == 0 || h == 0)
        {
            return new UIRect(0f, 0f, 1f, 1f);
        }

        return new UIRect(s.X / (float)w, 1f - ((s.Y + s.Height) / (float)h), (s.X + s.Width) / (float)w, 1f - (s.Y / (float)h));
    }
}
