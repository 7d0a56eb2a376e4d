/*
 * Checks that one misbehaving log listener harms neither the logger nor its other listeners. A
 * faulty and a healthy listener are attached together, two warnings are logged, and each
 * listener's record is compared with what it should have received.
 */
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.Tests.Logging;

public sealed class LogTests
{
    // Made with each test's instance: the test runs in a run of its own, which what it starts joins.
    private readonly RunContext run = new();

    [Fact]
    public void A_listener_that_logs_and_throws_is_not_re_entered_and_other_listeners_still_get_the_entry()
    {
        var marker = Guid.NewGuid().ToString("N");
        var calls = 0;
        var others = new List<string>();
        void Faulty(LogEntry entry)
        {
            // Entries without this test's marker are ignored, so only its own lines are counted.
            if (!entry.Text.Contains(marker, StringComparison.Ordinal))
            {
                return;
            }

            calls++;
            // The nested message carries the marker too, so if it were delivered back here, calls
            // would rise above two.
            Log.Error("listener logging " + marker);
            throw new InvalidOperationException("listener broke " + marker);
        }

        void Healthy(LogEntry entry)
        {
            if (entry.Text.Contains(marker, StringComparison.Ordinal))
            {
                others.Add(entry.Text);
            }
        }

        // The faulty listener subscribes first, so its exception comes before the healthy one has
        // had its turn.
        Log.MessageLogged += Faulty;
        Log.MessageLogged += Healthy;
        try
        {
            Log.Warning("first " + marker);
            Log.Warning("second " + marker);
        }
        finally
        {
            Log.MessageLogged -= Faulty;
            Log.MessageLogged -= Healthy;
        }

        Assert.Equal(2, calls);
        // The healthy listener gets just the two warnings; the line logged from inside the faulty
        // one does not reach it either.
        Assert.Equal(["first " + marker, "second " + marker], others);
    }
}
