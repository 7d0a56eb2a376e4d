using System.Numerics;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Rendering;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Engine.Skeletal;

/// <summary>
/// A skeleton animated on its object and drawn through the UI renderer: every frame the animation state
/// advances by the frame's time, poses the bones and the bones are drawn, each as a bar (or its sprite of
/// <see cref="Atlas"/>) of its length and width. Callbacks let a game adjust the bones after the
/// animation posed them (<see cref="UpdateLocal"/>), after their world places were computed
/// (<see cref="UpdateWorld"/>), and see the draw list (<see cref="OnInstructionsPrepared"/>) and each
/// rebuilt drawing (<see cref="OnRebuild"/>).
/// </summary>
public sealed class SkeletonAnimation : Renderer
{
    [TemplateField] private string? skeletonJson;
    [TemplateField] private UIAtlas? atlas;
    [TemplateField] private string? animationName;
    [TemplateField] private bool loop = true;
    [TemplateField] private float timeScale = 1f;

    private readonly SkeletonRenderInstruction instruction = new();
    private Skeleton? skeleton;
    private AnimationState? state;

    /// <summary>The skeleton's JSON text (see <see cref="SkeletonData"/>); setting it builds the skeleton anew.</summary>
    public string? SkeletonJson
    {
        get => skeletonJson;
        set
        {
            skeletonJson = value;
            skeleton = null;
            state = null;
        }
    }

    public UIAtlas? Atlas
    {
        get => atlas;
        set => atlas = value;
    }

    /// <summary>Speed of the whole skeleton, on top of each track entry's own.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value;
    }

    /// <summary>The live skeleton; fails while no skeleton text is set.</summary>
    public Skeleton Skeleton => Ensure().Skeleton;

    public AnimationState AnimationState => Ensure().State;

    /// <summary>The animation on track 0; setting it plays that animation with <see cref="Loop"/>.</summary>
    public string? AnimationName
    {
        get => state?.GetCurrent(0)?.Animation.Name ?? animationName;
        set
        {
            animationName = value;
            if (value is null)
            {
                AnimationState.ClearTrack(0);
            }
            else
            {
                AnimationState.SetAnimation(0, value, loop);
            }
        }
    }

    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    public Action<SkeletonAnimation>? UpdateLocal { get; set; }

    public Action<SkeletonAnimation>? UpdateWorld { get; set; }

    public Action<SkeletonAnimation>? UpdateComplete { get; set; }

    public Action<SkeletonAnimation>? OnRebuild { get; set; }

    public Action<SkeletonRenderInstruction>? OnInstructionsPrepared { get; set; }

    public override ImageTexture? Texture => atlas?.Texture ?? base.Texture;

    /// <summary>Advances the animation by <paramref name="delta"/> seconds and poses the bones (the frame does this by itself).</summary>
    public void Step(float delta)
    {
        var (bones, animations) = Ensure();
        animations.Update(delta * timeScale);
        bones.SetToSetupPose();
        animations.Apply(bones);
        UpdateLocal?.Invoke(this);
        bones.UpdateWorldTransform();
        UpdateWorld?.Invoke(this);
        UpdateComplete?.Invoke(this);
    }

    protected internal override void OnStart()
    {
        if (skeletonJson is not null && animationName is not null && AnimationState.GetCurrent(0) is null)
        {
            AnimationState.SetAnimation(0, animationName, loop);
        }
    }

    protected internal override void OnUpdate()
    {
        if (skeletonJson is not null)
        {
            Step(World.Time.DeltaTime);
            World.Frames.RequestNextFrame();
        }
    }

    protected override void Fill(UIGeometry buffers)
    {
        if (skeletonJson is null)
        {
            return;
        }

        instruction.Clear();
        foreach (var bone in Skeleton.Bones)
        {
            if (bone.Data.Length > 0f && bone.Data.Width > 0f)
            {
                instruction.Add(bone);
            }
        }

        OnInstructionsPrepared?.Invoke(instruction);
        foreach (var bone in instruction.Bones)
        {
            AddBar(buffers, bone);
        }

        OnRebuild?.Invoke(this);
    }

    private void AddBar(UIGeometry buffers, Bone bone)
    {
        var data = bone.Data;
        var half = data.Width / 2f;
        var uv = atlas is not null && data.Sprite is not null ? AtlasUv.Of(atlas, data.Sprite) : new UIRect(0f, 0f, 1f, 1f);
        var colour = data.Color.ToColor32();
        // Corners in the bone's space, in the order the UI geometry uses: (0,0), (0,1), (1,1), (1,0).
        Span<Vector2> corners = [new(0f, -half), new(0f, half), new(data.Length, half), new(data.Length, -half)];
        Span<Vector2> uvs = [new(uv.XMin, uv.YMin), new(uv.XMin, uv.YMax), new(uv.XMax, uv.YMax), new(uv.XMax, uv.YMin)];
        for (var i = 0; i < 4; i++)
        {
            var point = Vector2.Transform(corners[i], bone.World);
            buffers.Vertices.Add(new Vector3(point, 0f));
            buffers.Uvs.Add(uvs[i]);
            buffers.Colors.Add(colour);
        }
    }

    private (Skeleton Skeleton, AnimationState State) Ensure()
    {
        if (skeleton is null || state is null)
        {
            var text = skeletonJson ?? throw new InvalidOperationException(
                $"The skeleton animation on \"{Name}\" has no skeleton: set its SkeletonJson first.");
            var data = SkeletonData.Parse(text);
            skeleton = new Skeleton(data);
            state = new AnimationState(data);
        }

        return (skeleton, state);
    }
}

/// <summary>The bones a skeleton draws this time, in drawing order; a callback may reorder or drop them.</summary>
public sealed class SkeletonRenderInstruction
{
    private readonly List<Bone> bones = [];

    public List<Bone> Bones => bones;

    internal void Clear() => bones.Clear();

    internal void Add(Bone bone) => bones.Add(bone);
}
