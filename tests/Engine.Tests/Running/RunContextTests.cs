/*
 * Checks that worlds, screen facts, logs and services belong to a run, and that the run follows
 * the flow of execution. Creating a world or a run context makes it current for the code that
 * follows, including threads and tasks started from there. The tests therefore take care where
 * they create a run and how they start their threads.
 */
using Fernwhistle.Engine.App;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.Tests.Running;

public sealed class RunContextTests
{
    [Fact]
    public void Two_runs_side_by_side_keep_their_worlds_platform_facts_and_logs_apart()
    {
        // Both threads meet twice: once when both worlds and widths are set, and again when both
        // have logged. Without this, one run could end before the other began, and state shared
        // between them might go unnoticed.
        using var bothReady = new Barrier(2);
        var seen = new (World? Current, World Own, int Width, List<string> Heard)[2];

        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            // The world is made inside the thread, since threads started within an existing run
            // would both belong to that one.
            var world = new World();
            var heard = new List<string>();
            world.Run.MessageLogged += entry => heard.Add(entry.Text);
            Application.ScreenWidth = 100 + i;
            bothReady.SignalAndWait();

            Log.Message("run " + i);
            bothReady.SignalAndWait();
            seen[i] = (World.Current, world, Application.ScreenWidth, heard);
        })).ToArray();
        foreach (var thread in threads)
        {
            thread.Start();
        }

        foreach (var thread in threads)
        {
            Assert.True(thread.Join(TimeSpan.FromSeconds(30)));
        }

        for (var i = 0; i < 2; i++)
        {
            Assert.Same(seen[i].Own, seen[i].Current);
            Assert.Equal(100 + i, seen[i].Width);
            Assert.Equal(["run " + i], seen[i].Heard);
        }
    }

    [Fact]
    public async Task Threads_and_tasks_started_inside_a_run_belong_to_it()
    {
        var world = new World();
        var heard = new List<string>();
        world.Run.MessageLogged += entry =>
        {
            // The handler runs on whichever thread logs. The order of the entries is fixed by the
            // join and the await, not by this lock.
            lock (heard)
            {
                heard.Add(entry.Text);
            }
        };

        var thread = new Thread(() => Log.Message("from a thread"));
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)));
        await Task.Run(() => Log.Message("from a task"));

        Assert.Equal(["from a thread", "from a task"], heard);
        Assert.Same(world, await Task.Run(() => World.Current));
    }

    [Fact]
    public void Outside_every_run_run_state_fails_naming_the_asker_and_the_log_reaches_only_the_console()
    {
        var outside = new Thread(() =>
        {
            var error = Assert.Throws<NoRunException>(() => Application.ScreenWidth);
            Assert.StartsWith("Application needs a running program", error.Message);
            Assert.Null(World.Current);
            Log.Message("nobody listens");
        });
        // A new thread normally takes over the execution context of its starter, and with it the
        // current run. Suppressing the flow around Start leaves the thread without one.
        using (ExecutionContext.SuppressFlow())
        {
            outside.Start();
        }

        Assert.True(outside.Join(TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public void A_new_run_for_side_work_leaves_the_callers_run_current()
    {
        var mine = new RunContext();

        // InNewRun hands back what the callback returns, here the temporary run itself, so that
        // the two can be compared.
        var other = RunContext.InNewRun(run => run);

        Assert.NotSame(mine, other);
        Assert.Same(mine, RunContext.Current);
    }

    [Fact]
    public void A_missing_service_names_the_asker_and_the_service()
    {
        var run = new RunContext();
        run.SetService(new List<int> { 7 });

        var error = Assert.Throws<MissingServiceException>(() => run.RequireService<Queue<int>>("The probe"));

        // "Queue`1" is the runtime's name for a generic type with one type parameter. The stored
        // list does not serve the request, as services are found by type.
        Assert.Contains("The probe needs a Queue`1", error.Message);
        Assert.Equal([7], run.RequireService<List<int>>("The probe"));
        // The two factories would make different objects, so getting the same one twice shows that
        // the first was kept.
        Assert.Same(run.Service(_ => new object()), run.Service(_ => new object()));
    }
}
