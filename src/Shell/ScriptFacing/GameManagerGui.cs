using Fernwhistle.Shell.Startup;

namespace Fernwhistle.Shell.Core;

public sealed partial class GameManager
{
    /// <summary>Name of the UI root object and of its template.</summary>
    public const string GuiName = "GUI";

    /// <summary>Creates the UI root from its template unless the scene already has one.</summary>
    public void InitGui()
    {
        if (World.Find(GuiName) is null)
        {
            BuiltInTemplates.Instantiate(World, GuiName);
        }
    }
}
