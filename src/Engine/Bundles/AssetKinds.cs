namespace Fernwhistle.Engine.Bundles;

/// <summary>The kinds of asset a bundle's index records.</summary>
public static class AssetKinds
{
    /// <summary>Raw bytes read as a <see cref="TextAsset"/> (scripts are "Name.lua.bytes").</summary>
    public const string Text = "text";

    /// <summary>A template in the template JSON format, read as a prototype <see cref="Objects.SceneObject"/>.</summary>
    public const string Template = "template";

    /// <summary>Image file bytes.</summary>
    public const string Texture = "texture";

    /// <summary>Image file bytes plus a JSON description of its sprites (the meta part).</summary>
    public const string Atlas = "atlas";

    /// <summary>Audio file bytes (".ogg", ".wav").</summary>
    public const string Audio = "audio";
}
