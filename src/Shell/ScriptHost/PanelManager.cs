using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.ScriptHost;

/// <summary>Creates UI panels from asset bundles for the scripts; registered as "PanelManager".</summary>
public sealed class PanelManager : Manager
{
}
