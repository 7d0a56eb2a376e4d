/*
 * Feeds window states frame by frame to a fresh tracker and compares its answers: true when a
 * pause begins, false when it ends, null when nothing changes.
 */
using Fernwhistle.Desktop.Window;

namespace Fernwhistle.Desktop.Tests.Window;

public sealed class PauseTrackerTests
{
    // Each case: the window's (focused, minimised) state per frame, and the pause changes reported.
    public static TheoryData<(bool Focused, bool Minimised)[], bool?[]> Frames => new()
    {
        { [(true, false), (false, false), (true, false)], [null, true, false] },
        { [(false, false), (false, false)], [null, null] },
        { [(false, false), (false, true), (false, false)], [null, true, false] },
        { [(true, false), (true, true), (false, true), (true, false)], [null, true, null, false] },
        { [(true, false), (false, false), (false, true), (false, false)], [null, true, null, null] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Focus_loss_and_minimising_pause_and_their_end_resumes_once(
        (bool Focused, bool Minimised)[] frames, bool?[] expected)
    {
        var tracker = new PauseTracker();

        // Order matters because the tracker remembers earlier frames. A window that never had
        // focus does not pause for lacking it, and a pause begun by losing focus outlasts
        // minimising and restoring until focus returns.
        var reported = frames.Select(f => tracker.Observe(f.Focused, f.Minimised)).ToArray();

        Assert.Equal(expected, reported);
    }
}
