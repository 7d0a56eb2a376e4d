using System.Globalization;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.ScriptHost;

namespace Fernwhistle.Bench.ScriptHost;

/// <summary>
/// `gate-memory`: 100,000 uniquely named rows, each a script behaviour whose Awake, Start and Update go
/// through the call gate, created and destroyed a thousand at a time. Prints the Lua heap, the managed
/// heap and the names the gate keeps after every 10,000 rows; flat figures mean nothing grows per name.
/// </summary>
internal static class CallGateChurn
{
    private const int Rows = 100_000;
    private const int Batch = 1_000;
    private const int ReportEvery = 10_000;

    public static void Run()
    {
        // Every destroyed row logs a line; the figures are the output here.
        Fernwhistle.Engine.Logging.Log.EchoToConsole = false;
        var host = new HeadlessHost();
        host.World.CreateObject(Facade.ManagerHostName);
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        var manager = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        var machine = manager.lua!;
        machine.Start();
        // Every row has a script table, as a list's rows do; the script drops it when the row goes.
        machine.DoString("""
            updates = 0
            local rowTable = { Update = function() updates = updates + 1 end }
            setmetatable(_G, { __index = function(_, name) if string.sub(name, 1, 3) == "Row" then return rowTable end end })
            function LuaHeapKiB() collectgarbage() collectgarbage() return collectgarbage("count") end
            """);

        Console.WriteLine("rows created and destroyed | Lua heap (KiB) | managed heap (KiB) | names kept by the gate");
        Report(0, manager);
        for (var done = 0; done < Rows; done += Batch)
        {
            var rows = new List<Fernwhistle.Engine.Objects.SceneObject>(Batch);
            for (var i = 0; i < Batch; i++)
            {
                var row = host.World.CreateObject("Row" + (done + i).ToString(CultureInfo.InvariantCulture));
                row.AddComponent<LuaBehaviour>();
                rows.Add(row);
            }

            host.Step();
            rows.ForEach(host.World.Destroy);
            host.Step();
            if ((done + Batch) % ReportEvery == 0)
            {
                Report(done + Batch, manager);
            }
        }

        AppFacade.Instance.RemoveManager(ManagerName.Lua);
        AppFacade.Forget(AppFacade.Instance.Shell);
        host.Shutdown();
    }

    private static void Report(int rows, LuaManager manager)
    {
        var luaKiB = (double)manager.CallFunction("LuaHeapKiB")![0]!;
        var managedKiB = GC.GetTotalMemory(forceFullCollection: true) / 1024.0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{rows,26:N0} | {luaKiB,14:N0} | {managedKiB,18:N0} | {manager.GateCount,22:N0}"));
    }
}
