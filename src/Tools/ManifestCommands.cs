using Fernwhistle.DevServers.Manifest;

namespace Fernwhistle.Tools;

/// <summary>The "manifest" and "keygen" commands.</summary>
internal static class ManifestCommands
{
    public const string ManifestUsage = "manifest --dir FOLDER --key PRIVATE.pem   write FOLDER/files.txt and sign it into files.txt.sig";
    public const string KeygenUsage = "keygen --out FOLDER [--name NAME]         write NAME.private.pem (keep it off the client) and NAME.public.txt (the ManifestPublicKey setting)";

    public static int Manifest(IReadOnlyList<string> args)
    {
        var options = CommandArguments.Parse(args, "--dir", "--key");
        var folder = options.Required("--dir");
        using var key = ManifestKeys.LoadPrivate(options.Required("--key"));
        var count = ManifestWriter.WriteSigned(folder, key);
        Console.WriteLine($"Listed {count} file(s) in {Path.Combine(folder, Shell.Update.FileManifest.FileName)}, signed for the public key {ManifestKeys.PublicKeyText(key)}");
        return 0;
    }

    public static int Keygen(IReadOnlyList<string> args)
    {
        var options = CommandArguments.Parse(args, "--out", "--name");
        var name = options.Optional("--name") ?? "manifest";
        var publicKey = ManifestKeys.Generate(options.Required("--out"), name);
        Console.WriteLine($"ManifestPublicKey: {publicKey}");
        return 0;
    }
}
