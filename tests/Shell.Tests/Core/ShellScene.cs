using Fernwhistle.Engine;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.Tests.Core;

/// <summary>
/// A headless world with a game scene whose <see cref="Main"/> starts the shell. Disposing it
/// empties the manager registry, forgets the facade and destroys the world, so the process-wide
/// state of one test does not reach the next.
/// </summary>
public sealed class ShellScene : IDisposable
{
    public const string GameScene = "Game";

    public static readonly string[] ManagerNames =
    [
        ManagerName.Lua, ManagerName.Panel, ManagerName.Sound, ManagerName.Timer, ManagerName.Network, ManagerName.Resource,
        ManagerName.Thread, ManagerName.ObjectPool, ManagerName.Game, ManagerName.Music, ManagerName.Object,
    ];

    private readonly List<string> extraNames = [];

    public ShellScene()
    {
        Host = new HeadlessHost();
        World.Scenes.Register(GameScene, static world =>
        {
            world.CreateObject(StartUpCommand.DefaultObjectName);
            world.CreateObject("Scene").AddComponent<Main>();
        });
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public SceneObject? ManagerHost => World.Find(Facade.ManagerHostName);

    public void LoadGame() => World.Scenes.LoadSceneNow(GameScene);

    /// <summary>A registry name the test uses besides the managers', removed again on disposal.</summary>
    public string Name(string name)
    {
        extraNames.Add(name);
        return name;
    }

    public void Dispose()
    {
        // An async test may go on on another thread after an await; the world is the test's all the same.
        World.MainThread.Adopt();
        foreach (var name in ManagerNames.Concat(extraNames))
        {
            AppFacade.Instance.RemoveManager(name);
        }

        AppFacade.Destroy();
        Host.Shutdown();
    }
}
