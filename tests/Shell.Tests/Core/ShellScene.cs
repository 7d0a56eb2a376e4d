using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.Startup;

namespace Fernwhistle.Shell.Tests.Core;

/// <summary>
/// A headless world, in a run of its own unless the test made one, with a game scene whose
/// <see cref="Main"/> starts the shell. Disposing it destroys the world.
/// </summary>
public sealed class ShellScene : IDisposable
{
    public const string GameScene = "Game";

    public static readonly string[] ManagerNames =
    [
        ManagerName.Lua, ManagerName.Panel, ManagerName.Sound, ManagerName.Timer, ManagerName.Network, ManagerName.Resource,
        ManagerName.Thread, ManagerName.ObjectPool, ManagerName.Game, ManagerName.Music, ManagerName.Object,
    ];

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

    public void Dispose()
    {
        // An async test may go on on another thread after an await; the world is the test's all the same.
        World.MainThread.Adopt();
        Host.Shutdown();
    }
}
