using System.Text;
using BenchmarkDotNet.Attributes;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.ScriptHost;

namespace Fernwhistle.Bench.ScriptHost;

/// <summary>
/// One frame of 1,000 script behaviours, each on its own object whose script table defines "Update":
/// the per-frame cost of forwarding "Update" to scripts. Goal: nothing allocated in the steady state.
/// </summary>
[MemoryDiagnoser]
public class BehaviourFrameBenchmark
{
    private const int BehaviourCount = 1_000;
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.World.CreateObject(Facade.ManagerHostName);
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        var manager = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        manager.lua!.Start();

        var script = new StringBuilder("frames = 0\n");
        for (var i = 0; i < BehaviourCount; i++)
        {
            script.Append("Panel").Append(i).Append(" = { Update = function() frames = frames + 1 end }\n");
        }

        manager.lua.DoString(script.ToString());
        for (var i = 0; i < BehaviourCount; i++)
        {
            host.World.CreateObject("Panel" + i).AddComponent<LuaBehaviour>();
        }

        // Past the first frames, so start hooks, gate closures and list growth are behind us.
        host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AppFacade.Instance.RemoveManager(ManagerName.Lua);
        AppFacade.Forget(AppFacade.Instance.Shell);
        host.Shutdown();
    }

    [Benchmark]
    public void OneFrame() => host.Step();
}
