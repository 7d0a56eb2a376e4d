using Fernwhistle.Engine.Logging;

namespace Fernwhistle.Desktop.Rendering;

/// <summary>
/// Chooses the UI fonts: the configured file if set, else the first usable system font of
/// <see cref="SystemCandidates"/>, else the fonts shipped in Resources/Fonts; every other usable
/// font found joins the chain as a fallback for glyphs the first lacks. Font collections (.ttc)
/// are not usable: the rasteriser reads single .ttf/.otf fonts only; nor are empty files, which
/// cannot be mapped into memory.
/// </summary>
internal static class FontLocator
{
    public static readonly IReadOnlyList<string> SystemCandidates =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJKsc-Regular.otf",
        "/usr/share/fonts/opentype/noto/NotoSansSC-Regular.otf",
        "/usr/share/fonts/truetype/noto/NotoSansSC-Regular.ttf",
        "/usr/share/fonts/truetype/arphic/uming.ttf",
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
        "C:\\Windows\\Fonts\\simhei.ttf",
        "C:\\Windows\\Fonts\\msyh.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    public static IReadOnlyList<string> ShippedCandidates(string baseDirectory) =>
    [
        Path.Combine(baseDirectory, "Resources", "Fonts", "DroidSansFallbackFull.ttf"),
        Path.Combine(baseDirectory, "Resources", "Fonts", "DejaVuSans.ttf"),
    ];

    /// <summary>The font files in the order glyphs are looked up; fails naming every path tried when none is usable.</summary>
    public static IReadOnlyList<string> Resolve(string? configuredPath, IReadOnlyList<string> systemCandidates, IReadOnlyList<string> shippedCandidates)
    {
        var tried = new List<string>();
        var chain = new List<string>();
        if (!string.IsNullOrWhiteSpace(configuredPath))
        {
            if (IsUsable(configuredPath))
            {
                chain.Add(configuredPath);
            }
            else
            {
                Log.Warning($"Configured UI font \"{configuredPath}\" is missing or not a .ttf/.otf file; looking for system fonts.");
            }

            tried.Add(configuredPath);
        }

        foreach (var path in systemCandidates.Concat(shippedCandidates))
        {
            tried.Add(path);
            if (IsUsable(path) && !chain.Exists(c => Path.GetFileName(c) == Path.GetFileName(path)))
            {
                chain.Add(path);
            }
        }

        if (chain.Count == 0)
        {
            var message = "No usable UI font (.ttf or .otf) was found. Set a font path in the settings or install one. Tried: " + string.Join(", ", tried);
            Log.Error(message);
            throw new FileNotFoundException(message);
        }

        return chain;
    }

    private static bool IsUsable(string path)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        return (ext == ".ttf" || ext == ".otf") && File.Exists(path) && new FileInfo(path).Length > 0;
    }
}
