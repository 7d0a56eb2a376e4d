using Fernwhistle.Engine.Bundles;
using Fernwhistle.Engine.Templates;

namespace Fernwhistle.Engine.Audio;

/// <summary>
/// Makes audio clips loadable from asset bundles and usable as template fields. Bundled clips are
/// stored under their name without extension, so the format is told from the file's own header.
/// </summary>
public static class AudioAssetKinds
{
    public static void Register()
    {
        BundleAssetLoaders.Register(AssetKinds.Audio, asset => FromBytes(asset.Bytes, asset.Name));
        TemplateAssets.Register(AudioClip.Load);
    }

    /// <summary>Decodes Ogg Vorbis ("OggS") or WAV ("RIFF") bytes; null for anything else.</summary>
    public static AudioClip? FromBytes(byte[] bytes, string name)
    {
        if (bytes.Length >= 4 && bytes[0] == 'O' && bytes[1] == 'g' && bytes[2] == 'g' && bytes[3] == 'S')
        {
            return AudioClip.FromOgg(bytes, name);
        }

        return bytes.Length >= 4 && bytes[0] == 'R' && bytes[1] == 'I' && bytes[2] == 'F' && bytes[3] == 'F'
            ? AudioClip.FromWav(bytes, name)
            : null;
    }
}
