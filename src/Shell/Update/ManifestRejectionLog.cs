using Fernwhistle.Engine.Logging;
using Fernwhistle.Protocol.Manifest;

namespace Fernwhistle.Shell.Update;

/// <summary>
/// The log of one manifest's rejected lines. The first few of each kind are logged in full; the
/// rest are only counted and reported once, so a manifest of many bad lines costs one log entry
/// per kind rather than one (with its stack) per line.
/// </summary>
internal sealed class ManifestRejectionLog
{
    public const int LoggedInFull = 3;

    private readonly Dictionary<string, int> counts = [];

    public int Total { get; private set; }

    public void Add(int lineNumber, ManifestRejection rejection)
    {
        Total++;
        var count = counts[rejection.Kind] = counts.GetValueOrDefault(rejection.Kind) + 1;
        if (count <= LoggedInFull)
        {
            Log.Error($"{FileManifest.FileName} line {lineNumber} is rejected: {rejection.Detail}. Nothing is written or downloaded for it; fix the manifest on the resource server.");
        }
    }

    /// <summary>Logs how many lines of each kind were rejected beyond those already logged in full.</summary>
    public void Summarize()
    {
        foreach (var (kind, count) in counts)
        {
            if (count > LoggedInFull)
            {
                Log.Error($"{FileManifest.FileName}: {count - LoggedInFull} more line(s) were rejected for {kind} ({count} in all).");
            }
        }
    }
}
