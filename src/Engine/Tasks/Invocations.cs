/*
 * Keeps a flat list of delayed calls, each tied to an owning component and a due time in game
 * seconds. Schedule adds an entry and asks for a frame at its due time; Run fires what is due and
 * asks again for whatever remains. Cancelling only marks an entry, and the end of Run alone
 * removes entries, so an action may schedule or cancel calls while Run walks the list.
 */
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.Tasks;

/// <summary>Delayed and repeated calls of components, fired on game time after the per-frame hooks.</summary>
public sealed class Invocations
{
    /// <summary>A repeat rate above 0 but at most this would fire without end in one frame.</summary>
    public const float MinimumRate = 0.00001f;

    private readonly GameTime time;
    private readonly FrameDemand frames;
    private readonly List<Entry> entries = [];

    internal Invocations(GameTime time, FrameDemand frames)
    {
        this.time = time;
        this.frames = frames;
    }

    internal void Schedule(Component owner, Action action, float delay, float rate, bool repeating)
    {
        // Zero is allowed and means once per Run; a negative rate is refused along with the tiny
        // ones.
        if (repeating && rate != 0f && rate <= MinimumRate)
        {
            throw new ArgumentOutOfRangeException(nameof(rate), rate, $"A repeat rate must be 0 or above {MinimumRate} seconds.");
        }

        var due = time.Time + Math.Max(0f, delay);
        entries.Add(new Entry(owner, action, due, rate, repeating));
        frames.RequestFrameAt(due);
    }

    /// <summary>
    /// Marks rather than removes, so indices in a Run under way stay valid and a catch-up loop
    /// stops after the current call.
    /// </summary>
    internal void CancelAll(Component owner)
    {
        foreach (var entry in entries)
        {
            if (ReferenceEquals(entry.Owner, owner))
            {
                entry.Cancelled = true;
            }
        }
    }

    internal bool HasAny(Component owner) => entries.Exists(e => !e.Cancelled && ReferenceEquals(e.Owner, owner));

    internal void Run()
    {
        var now = time.Time;
        // Calls added by a fired action lie beyond this count and wait for the next Run, even with
        // no delay.
        var count = entries.Count;
        for (var i = 0; i < count; i++)
        {
            var entry = entries[i];
            if (entry.Cancelled || entry.Owner.IsDestroyed || now < entry.Due - GameTime.DueTolerance)
            {
                continue;
            }

            // The entry stays with its due time unchanged, so a repeating call catches up once its
            // owner is active again.
            if (!entry.Owner.IsActiveAndEnabled)
            {
                continue;
            }

            // Repeats that fell behind catch up, each interval once, as long as the component keeps the call.
            var fired = 0;
            do
            {
                Fire(entry);
                fired++;
                if (!entry.Repeating)
                {
                    entry.Cancelled = true;
                    break;
                }

                // With rate 0.5, due 1.0 and now 2.2, the call fires for 1.0, 1.5 and 2.0 and is
                // left due at 2.5. Rate 0 moves just past now and leaves the loop after one call.
                entry.Due = entry.Rate == 0f ? now + 1e-6 : entry.Due + entry.Rate;
            }
            while (!entry.Cancelled && entry.Rate > 0f && now >= entry.Due - GameTime.DueTolerance && fired < 10_000);
        }

        entries.RemoveAll(e => e.Cancelled || e.Owner.IsDestroyed);
        foreach (var entry in entries)
        {
            frames.RequestFrameAt(entry.Due);
        }
    }

    private static void Fire(Entry entry)
    {
        // A throwing action is logged and counts as fired, so the remaining entries still run and
        // a repeating one stays scheduled.
        try
        {
            entry.Action();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Scheduled call of {entry.Owner.GetType().Name} on \"{entry.Owner.Name}\"");
        }
    }

    private sealed class Entry(Component owner, Action action, double due, float rate, bool repeating)
    {
        public Component Owner { get; } = owner;

        public Action Action { get; } = action;

        public double Due { get; set; } = due;

        public float Rate { get; } = rate;

        public bool Repeating { get; } = repeating;

        public bool Cancelled { get; set; }
    }
}
