namespace Fernwhistle.Shell.Core;

public sealed partial class GameManager
{
    /// <summary>The app was paused or resumed (the window lost or regained focus, or was minimised or restored).</summary>
    protected override void OnApplicationPause(bool paused) =>
        Util.CallMethod(Facade.ManagerHostName, "OnApplicationPause", paused);
}
