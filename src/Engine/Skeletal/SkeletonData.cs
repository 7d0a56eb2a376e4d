/*
 * Parses a skeleton's JSON text into the setup bones and animations from which Skeleton and
 * AnimationState are made. Parse reads the bones first, because parents are stored as indices into
 * that list and SkeletalAnimation.Parse looks its bone names up in it. Missing optional values get
 * defaults through Number, Text and Colour, while an unknown parent or unreadable colour throws a
 * FormatException naming the bone.
 */
using System.Text.Json;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Engine.Skeletal;

/// <summary>
/// A skeleton's setup and its animations, read from JSON text:
/// <c>{"bones":[{"name","parent","x","y","rotation","scaleX","scaleY","length","width","color","sprite"}],
/// "animations":{"name":{"bones":{"bone":{"rotate":[[t,deg]],"translate":[[t,x,y]],"scale":[[t,x,y]]}},
/// "events":[[t,"name",int,float,"text"]]}}}</c>. Parents come before their children; times are in seconds.
/// </summary>
public sealed class SkeletonData
{
    private SkeletonData(IReadOnlyList<BoneData> bones, IReadOnlyDictionary<string, SkeletalAnimation> animations)
    {
        Bones = bones;
        Animations = animations;
    }

    public IReadOnlyList<BoneData> Bones { get; }

    public IReadOnlyDictionary<string, SkeletalAnimation> Animations { get; }

    public SkeletalAnimation? FindAnimation(string name) => Animations.GetValueOrDefault(name);

    /// <summary>Reads the JSON text; a malformed one fails with what is wrong and where.</summary>
    public static SkeletonData Parse(string json)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        var bones = new List<BoneData>();
        foreach (var bone in root.GetProperty("bones").EnumerateArray())
        {
            var name = bone.GetProperty("name").GetString() ?? throw new FormatException("A bone has no name.");
            var parentName = Text(bone, "parent");
            // -1 marks a root. Only bones already read are searched, so a parent's index is below
            // its child's, which lets Skeleton build and update its bones in one pass; a bone that
            // names itself as parent is refused unless an earlier bone has that name.
            var parent = parentName is null ? -1 : bones.FindIndex(b => b.Name == parentName);
            if (parentName is not null && parent < 0)
            {
                throw new FormatException($"The bone \"{name}\" names the parent \"{parentName}\", which is not listed before it.");
            }

            // Scale defaults to 1 and the other numbers to 0. A bone left without length or width
            // still carries its children, but SkeletonAnimation draws no bar for it.
            bones.Add(new BoneData(name, parent,
                Number(bone, "x"), Number(bone, "y"), Number(bone, "rotation"), Number(bone, "scaleX", 1f), Number(bone, "scaleY", 1f),
                Number(bone, "length"), Number(bone, "width"), Colour(name, Text(bone, "color")), Text(bone, "sprite")));
        }

        var animations = new Dictionary<string, SkeletalAnimation>(StringComparer.Ordinal);
        if (root.TryGetProperty("animations", out var list))
        {
            foreach (var animation in list.EnumerateObject())
            {
                // Assigning through the indexer lets a repeated name replace the earlier
                // animation, where Add would throw.
                animations[animation.Name] = SkeletalAnimation.Parse(animation.Name, animation.Value, bones);
            }
        }

        return new SkeletonData(bones, animations);
    }

    /// <summary>
    /// The fallback covers only a missing property; a value that is not a number makes GetSingle
    /// throw.
    /// </summary>
    internal static float Number(JsonElement element, string name, float fallback = 0f) =>
        element.TryGetProperty(name, out var value) ? value.GetSingle() : fallback;

    /// <summary>
    /// Unlike in Number, a value of the wrong kind counts as missing, so a number or null gives
    /// null here.
    /// </summary>
    internal static string? Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static UIColor Colour(string bone, string? text)
    {
        if (text is null)
        {
            return UIColor.White;
        }

        var value = Templates.TemplateColour.ParseHex(text)
            ?? throw new FormatException($"The bone \"{bone}\" has the colour \"{text}\"; write \"#rrggbb\" or \"#rrggbbaa\".");
        return new UIColor(value.X, value.Y, value.Z, value.W);
    }
}

/// <summary>A bone's setup pose and its look: a bar of <see cref="Length"/> by <see cref="Width"/> along its x axis.</summary>
public sealed record BoneData(
    string Name, int Parent, float X, float Y, float Rotation, float ScaleX, float ScaleY,
    float Length, float Width, UIColor Color, string? Sprite);
