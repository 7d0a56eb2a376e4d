/*
 * Builds two commands that are used in order: `keygen` makes a signing key pair, then `manifest`
 * lists a resource folder and signs the list with the private key. Each method declares its
 * options, and its action looks up their values by those same option objects once the line is
 * parsed. Both print the public key, so the two outputs can be compared with each other and with
 * the `ManifestPublicKey` setting.
 */
using System.CommandLine;
using Fernwhistle.DevServers.Manifest;
using Fernwhistle.Protocol.Manifest;
using Fernwhistle.Shell.CommandLine;

namespace Fernwhistle.Tools;

/// <summary>The "keygen" and "manifest" commands.</summary>
internal static class ManifestCommands
{
    public static Command CreateKeygen(TextWriter output)
    {
        var folder = Required(OptionKinds.Text("--out", "DIR", "the folder the key files go into"));
        var name = OptionKinds.Text("--name", "NAME", "the key files' name (default: manifest)");
        var command = new Command("keygen", $"write a manifest signing key pair: NAME{ManifestKeys.PrivateSuffix} (keep it off the client) and NAME{ManifestKeys.PublicSuffix} (the ManifestPublicKey setting)")
        {
            folder,
            name,
        };
        command.SetAction(result =>
        {
            // With no `--name`, the files are called `manifest` plus the private and public
            // suffixes. Only the public key is returned for printing.
            var publicKey = ManifestKeys.Generate(result.GetRequiredValue(folder)!, result.GetValue(name) ?? "manifest");
            output.WriteLine($"ManifestPublicKey: {publicKey}");
            return 0;
        });
        return command;
    }

    public static Command CreateManifest(TextWriter output)
    {
        var folder = Required(OptionKinds.Text("--dir", "DIR", "the resource folder to list"));
        var key = Required(OptionKinds.Text("--key", "KEY.pem", "the private signing key keygen wrote"));
        var command = new Command("manifest", $"write DIR/{FileManifest.FileName} (path, MD5, size in MiB) and sign it into {ManifestSignature.FileName}")
        {
            folder,
            key,
        };
        command.SetAction(result =>
        {
            var dir = result.GetRequiredValue(folder)!;
            // The key must live until the last line of output, which derives the public key text
            // from it; `using` disposes it when the action ends, also on failure.
            using var privateKey = ManifestKeys.LoadPrivate(result.GetRequiredValue(key)!);
            var count = ManifestWriter.WriteSigned(dir, privateKey);
            output.WriteLine($"Listed {count} file(s) in {Path.Combine(dir, FileManifest.FileName)}, signed for the public key {ManifestKeys.PublicKeyText(privateKey)}");
            return 0;
        });
        return command;
    }

    /// <summary>
    /// Changes the option it is given and returns that same object, so the result can be both added
    /// to the command and used as the lookup key in the action.
    /// </summary>
    private static Option<T> Required<T>(Option<T> option)
    {
        option.Required = true;
        return option;
    }
}
