/*
 * Checks delayed and repeating calls on components, using frames of 0.1 seconds. Record stores
 * each call with the frame it ran in and Frames picks out one name's frame numbers, so timing is
 * asserted as lists of frames.
 */
using Fernwhistle.Engine.Hosting;

namespace Fernwhistle.Engine.Tests.Tasks;

public sealed class InvocationTests
{
    private readonly HeadlessHost host = new(frameSeconds: 0.1f);
    private readonly List<(string Call, int Frame)> calls = [];

    [Fact]
    public void Two_repeated_calls_with_different_delays_and_rates_interleave_until_cancelled()
    {
        var component = host.World.CreateObject("clock").AddComponent<Idle>();
        var other = host.World.CreateObject("other").AddComponent<Idle>();
        // Due at 0.1, 0.3, 0.5, 0.7 and 0.9 seconds, which are frames 1, 3, 5, 7 and 9; the slow
        // call is due at 0.3 and 0.8.
        component.InvokeRepeating(() => Record("fast"), 0.1f, 0.2f);
        component.InvokeRepeating(() => Record("slow"), 0.3f, 0.5f);
        // 0.25 seconds falls between frames 2 and 3, so the call runs in frame 3.
        other.Invoke(() => Record("once"), 0.25f);

        host.Step(10);
        component.CancelInvoke();
        host.Step(5);

        Assert.Equal([1, 3, 5, 7, 9], Frames("fast"));
        Assert.Equal([3, 8], Frames("slow"));
        Assert.Equal([3], Frames("once"));
        Assert.False(component.IsInvoking());
        Assert.False(other.IsInvoking());
    }

    [Fact]
    public void Repeats_that_fell_behind_catch_up_in_one_frame_and_stop_with_their_component()
    {
        var component = host.World.CreateObject("late").AddComponent<Idle>();
        component.InvokeRepeating(() => Record("tick"), 0f, 0.05f);

        // One 0.2 second frame covers the due times 0, 0.05, 0.1, 0.15 and 0.2, hence five calls.
        host.StepBy(0.2f);
        var afterLongFrame = calls.Count;
        host.World.Destroy(component);
        host.Step(3);

        Assert.Equal(5, afterLongFrame);
        Assert.Equal(5, calls.Count);
    }

    private void Record(string call) => calls.Add((call, host.World.Time.FrameCount));

    private int[] Frames(string call) => [.. calls.Where(c => c.Call == call).Select(c => c.Frame)];

    private sealed class Idle : Engine.Objects.Component;
}
