/*
 * Holds an animation as keys relative to the setup pose and writes the pose for a given time into
 * a skeleton's bones. Parse resolves bone names to indices, sorts keys and events by time and
 * works out the duration; Apply then samples each track and combines the result with the bone's
 * setup values. Apply changes only local values, so the skeleton's UpdateWorldTransform has to run
 * afterwards. AnimationState raises the events, using their times and the duration.
 */
using System.Text.Json;

namespace Fernwhistle.Engine.Skeletal;

/// <summary>
/// Keyframed tracks by bone: rotation (degrees), translation and scale, each linear between its keys
/// and held before the first and after the last; and named events at their times.
/// </summary>
public sealed class SkeletalAnimation
{
    private readonly BoneTimeline[] timelines;

    private SkeletalAnimation(string name, float duration, BoneTimeline[] timelines, SkeletonEvent[] events)
    {
        Name = name;
        Duration = duration;
        this.timelines = timelines;
        Events = events;
    }

    public string Name { get; }

    /// <summary>Seconds: the time of the last key or event.</summary>
    public float Duration { get; }

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<SkeletonEvent> Events { get; }

    /// <summary>Poses the bones for <paramref name="time"/> seconds into the animation; bones without a track keep their pose.</summary>
    public void Apply(Skeleton skeleton, float time)
    {
        foreach (var timeline in timelines)
        {
            // The index comes from the SkeletonData's bone list, and Skeleton keeps that order, so
            // the skeleton must be built from the data this animation was parsed with.
            var bone = skeleton.Bones[timeline.Bone];
            var setup = bone.Data;
            if (timeline.Rotate.Length > 0)
            {
                // Computed from the setup pose, not the present one, so applying a time twice
                // changes nothing more: setup 30 with a sampled 15 gives 45. Scale multiplies
                // instead, so a key of 1 keeps the setup scale.
                bone.Rotation = setup.Rotation + Sample(timeline.Rotate, time).X;
            }

            if (timeline.Translate.Length > 0)
            {
                var offset = Sample(timeline.Translate, time);
                bone.X = setup.X + offset.X;
                bone.Y = setup.Y + offset.Y;
            }

            if (timeline.Scale.Length > 0)
            {
                var scale = Sample(timeline.Scale, time);
                bone.ScaleX = setup.ScaleX * scale.X;
                bone.ScaleY = setup.ScaleY * scale.Y;
            }
        }
    }

    internal static SkeletalAnimation Parse(string name, JsonElement element, List<BoneData> bones)
    {
        var timelines = new List<BoneTimeline>();
        var duration = 0f;
        if (element.TryGetProperty("bones", out var boneTracks))
        {
            foreach (var track in boneTracks.EnumerateObject())
            {
                var bone = bones.FindIndex(b => b.Name == track.Name);
                if (bone < 0)
                {
                    throw new FormatException($"The animation \"{name}\" moves the bone \"{track.Name}\", which the skeleton lacks.");
                }

                var timeline = new BoneTimeline(bone, Keys(track.Value, "rotate", 1), Keys(track.Value, "translate", 2), Keys(track.Value, "scale", 2));
                duration = Math.Max(duration, timeline.LastTime);
                timelines.Add(timeline);
            }
        }

        var events = new List<SkeletonEvent>();
        if (element.TryGetProperty("events", out var eventList))
        {
            foreach (var e in eventList.EnumerateArray())
            {
                var count = e.GetArrayLength();
                // Time and name are required; the rest may be left off from the end, so
                // [0.5,"step"] gives 0, 0 and null.
                events.Add(new SkeletonEvent(
                    e[1].GetString() ?? string.Empty, e[0].GetSingle(),
                    count > 2 ? e[2].GetInt32() : 0, count > 3 ? e[3].GetSingle() : 0f, count > 4 ? e[4].GetString() : null));
            }
        }

        events.Sort((a, b) => a.Time.CompareTo(b.Time));
        // Needs the sort above to find the last event. With the last key at 1 and the last event
        // at 1.5, the animation lasts 1.5 seconds.
        duration = Math.Max(duration, events.Count > 0 ? events[^1].Time : 0f);
        return new SkeletalAnimation(name, duration, [.. timelines], [.. events]);
    }

    /// <summary>
    /// Reads keys as [time, x] or, with two values, [time, x, y]. A missing channel gives an empty
    /// array, which makes Apply leave that part of the pose alone.
    /// </summary>
    private static Key[] Keys(JsonElement track, string name, int values)
    {
        if (!track.TryGetProperty(name, out var list))
        {
            return [];
        }

        var keys = list.EnumerateArray()
            .Select(k => new Key(k[0].GetSingle(), k[1].GetSingle(), values > 1 ? k[2].GetSingle() : 0f))
            .OrderBy(k => k.Time)
            .ToArray();
        return keys;
    }

    /// <summary>
    /// Needs at least one key, in time order; Apply checks the length first. Rotation is blended as
    /// a plain number, so halfway from 350 to 10 degrees is 180, not 0.
    /// </summary>
    private static (float X, float Y) Sample(Key[] keys, float time)
    {
        if (time <= keys[0].Time)
        {
            return (keys[0].X, keys[0].Y);
        }

        for (var i = 1; i < keys.Length; i++)
        {
            // Here time is at or after keys[i - 1], so the divisor below is above zero even when
            // two keys share a time. Keys of 0 at 0 s and 90 at 2 s give t = 0.25 and a value of
            // 22.5 at 0.5 s.
            if (time < keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                var t = (time - a.Time) / (b.Time - a.Time);
                return (a.X + ((b.X - a.X) * t), a.Y + ((b.Y - a.Y) * t));
            }
        }

        return (keys[^1].X, keys[^1].Y);
    }

    private readonly record struct Key(float Time, float X, float Y);

    private sealed record BoneTimeline(int Bone, Key[] Rotate, Key[] Translate, Key[] Scale)
    {
        /// <summary>
        /// The last key of each sorted array is its latest. Empty arrays are dropped before
        /// indexing, and the default 0 keeps Max from throwing when none is left.
        /// </summary>
        public float LastTime => new[] { Rotate, Translate, Scale }.Where(k => k.Length > 0).Select(k => k[^1].Time).DefaultIfEmpty(0f).Max();
    }
}

/// <summary>A named moment of an animation with its values.</summary>
public sealed record SkeletonEvent(string Name, float Time, int Int, float Float, string? String);
