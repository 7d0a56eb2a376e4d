using Fernwhistle.Engine.Templates;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Desktop;

/// <summary>The component types the program offers its templates: the shell's and its own.</summary>
internal static class ProgramComponents
{
    /// <summary>Before the demo packs, whose template check reads the catalog, and before any template is read.</summary>
    public static void Register()
    {
        ComponentCatalog.Register(typeof(GameManager).Assembly);
        ComponentCatalog.Register(typeof(ProgramComponents).Assembly);
    }
}
