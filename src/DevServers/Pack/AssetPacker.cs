using System.Text.Json;
using Fernwhistle.Engine.Bundles;
using Fernwhistle.Engine.Templates;

namespace Fernwhistle.DevServers.Pack;

/// <summary>
/// Packs UI and object bundles: every sub-folder of the input folder becomes the bundle of its name
/// (lower-cased, as the host looks it up), holding its templates (".json", named without extension),
/// textures (".png", ".jpg"), atlases (an image with "&lt;name&gt;.atlas.json" beside it), audio clips
/// (".ogg", ".wav") by name without extension, and text (".txt", ".bytes") by file name.
/// </summary>
public static class AssetPacker
{
    private const string AtlasSuffix = ".atlas.json";
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg"];
    private static readonly string[] AudioExtensions = [".ogg", ".wav"];
    private static readonly string[] TextExtensions = [".txt", ".bytes"];

    /// <exception cref="PackException">
    /// A file of unknown kind, a malformed template, a template naming a component type, field or neighbouring
    /// asset that does not exist (checked against <see cref="ComponentCatalog"/> as the caller registered it),
    /// an atlas description without image, or two assets of one name.
    /// </exception>
    public static IReadOnlyList<PackedBundle> Pack(string assetsFolder, string outputFolder, string extName, TextWriter warnings)
    {
        PackInput.CheckExtension(extName);
        var files = PackInput.Files(assetsFolder);
        var written = new List<PackedBundle>();
        var templateProblems = new List<string>();
        foreach (var group in files.Where(f => f.Contains('/')).GroupBy(f => f[..f.IndexOf('/')], StringComparer.Ordinal))
        {
            var writer = new AssetBundleWriter();
            var all = group.ToHashSet(StringComparer.Ordinal);
            foreach (var file in group)
            {
                AddFile(writer, assetsFolder, file, all);
            }

            var neighbours = group.Select(AssetName).ToHashSet(StringComparer.Ordinal);
            foreach (var template in group.Where(IsTemplate))
            {
                var name = Path.GetFileNameWithoutExtension(template);
                try
                {
                    templateProblems.AddRange(TemplateCheck.Problems(File.ReadAllBytes(Path.Combine(assetsFolder, template)), name, neighbours.Contains));
                }
                catch (TemplateException unreadable)
                {
                    templateProblems.Add(unreadable.Message);
                }
            }

            var relative = group.Key.ToLowerInvariant() + extName;
            writer.WriteTo(Path.Combine(outputFolder, relative));
            written.Add(new PackedBundle(relative, writer.Count));
        }

        if (templateProblems.Count > 0)
        {
            throw new PackException($"{templateProblems.Count} template problem(s); fix them and pack again:\n  " + string.Join("\n  ", templateProblems));
        }

        foreach (var loose in files.Where(f => !f.Contains('/')))
        {
            warnings.WriteLine($"skipped {loose}: only files inside a bundle folder are packed");
        }

        return written;
    }

    private static bool IsTemplate(string file) =>
        file.EndsWith(".json", StringComparison.OrdinalIgnoreCase) && !file.EndsWith(AtlasSuffix, StringComparison.OrdinalIgnoreCase);

    // The name a template's { "asset": NAME } finds the file by: text keeps its extension, the rest goes without.
    private static string AssetName(string file)
    {
        var fileName = file[(file.LastIndexOf('/') + 1)..];
        return TextExtensions.Contains(Path.GetExtension(fileName).ToLowerInvariant()) ? fileName : Path.GetFileNameWithoutExtension(fileName);
    }

    private static void AddFile(AssetBundleWriter writer, string root, string file, HashSet<string> all)
    {
        var fileName = file[(file.LastIndexOf('/') + 1)..];
        var extension = Path.GetExtension(fileName).ToLowerInvariant();
        var stem = Path.GetFileNameWithoutExtension(fileName);
        byte[] Read(string relative) => File.ReadAllBytes(Path.Combine(root, relative));

        try
        {
            // Must precede the ".json" branch: "hero.atlas.json" ends in ".json" too and would
            // become a template named "hero.atlas". Nothing is added here, because the description
            // is stored together with its image below.
            if (fileName.EndsWith(AtlasSuffix, StringComparison.OrdinalIgnoreCase))
            {
                var imageStem = file[..^AtlasSuffix.Length];
                if (!ImageExtensions.Any(e => all.Contains(imageStem + e)))
                {
                    throw new PackException($"Atlas description \"{file}\" has no image beside it ({string.Join(", ", ImageExtensions.Select(e => imageStem + e))}).");
                }
            }
            else if (extension == ".json")
            {
                var bytes = Read(file);
                CheckJson(bytes, file);
                writer.Add(stem, AssetKinds.Template, bytes);
            }
            else if (ImageExtensions.Contains(extension))
            {
                // For "ui/hero.png" this is "ui/hero.atlas.json"; when the group has it, both go
                // in as one atlas asset, otherwise the image is a plain texture.
                var atlas = file[..^extension.Length] + AtlasSuffix;
                if (all.Contains(atlas))
                {
                    var meta = Read(atlas);
                    CheckJson(meta, atlas);
                    writer.Add(stem, AssetKinds.Atlas, Read(file), meta);
                }
                else
                {
                    writer.Add(stem, AssetKinds.Texture, Read(file));
                }
            }
            else if (AudioExtensions.Contains(extension))
            {
                writer.Add(stem, AssetKinds.Audio, Read(file));
            }
            else if (TextExtensions.Contains(extension))
            {
                // Text goes in as "notes.txt", extension included, where the other kinds would use
                // "notes".
                writer.Add(fileName, AssetKinds.Text, Read(file));
            }
            else
            {
                throw new PackException($"\"{file}\" is of no kind a bundle holds (templates .json, images .png/.jpg, audio .ogg/.wav, text .txt/.bytes).");
            }
        }
        catch (ArgumentException clash)
        {
            // Rewrapped so that the message names the source file and callers see the same
            // exception type as for other bad input.
            throw new PackException($"\"{file}\": {clash.Message}");
        }
    }

    /// <summary>
    /// Checks syntax only, and the bytes are packed unchanged. Comments are accepted, but trailing
    /// commas are refused, since the parser's default for them is left in place.
    /// </summary>
    private static void CheckJson(byte[] bytes, string file)
    {
        try
        {
            using var _ = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException malformed)
        {
            // The parser counts lines and bytes from 0, so 1 is added to each for a reader who
            // counts from 1.
            throw new PackException($"\"{file}\" is not valid JSON at line {malformed.LineNumber + 1}, byte {malformed.BytePositionInLine + 1}: {malformed.Message}");
        }
    }
}
