/*
 * Checks how particle effects inside a scroll view are limited to its visible rectangle, and how
 * ScaleByDist shrinks an object by its distance from another. The clip component finds the scroll
 * view above it and the camera, works out the rectangle in window pixels, switches the renderers
 * below it to a clipping shader and passes them the rectangle through their materials. The tests
 * build a small scene, step frames so that the components can act, and then read materials,
 * recorded draw commands or scales.
 */
using System.Numerics;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Particles;
using Fernwhistle.Engine.Rendering;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.Widgets;

namespace Fernwhistle.Shell.Tests.Widgets;

[Collection(WidgetCollection.Name)]
public sealed class ParticleClipTests
{
    /// <summary>
    /// A list panel at (100, 200) of the root with a 300x400 clip area centred on it, and the clip
    /// component on a row inside. One design unit is one window pixel (720x1280 both), the root's
    /// centre at pixel (360, 640).
    /// </summary>
    private static (UiScene Scene, UIScrollView View, SceneObject Row, UIScrollViewParticleClip Clip) List()
    {
        // The row must be a child of the scroll view, because the clip component gets its view
        // from the hierarchy and not from an assignment.
        var scene = new UiScene();
        var view = scene.ScrollView("list", UIScrollMovement.Vertical, 300f, 400f, position: new Vector2(100f, 200f));
        var row = scene.Object("row", view.Transform);
        var clip = row.AddComponent<UIScrollViewParticleClip>();
        return (scene, view, row, clip);
    }

    /// <summary>
    /// Builds an emitting particle object under the parent. Its material starts with the additive
    /// particle shader, which the tests rely on when they name the expected variant.
    /// </summary>
    private static ParticleSystemRenderer Effect(UiScene scene, SceneObject parent, string name, bool active = true)
    {
        var obj = scene.Object(name, parent.Transform);
        obj.AddComponent<ParticleSystem>().EmissionRate = 100f;
        var renderer = obj.AddComponent<ParticleSystemRenderer>();
        obj.SetActive(active);
        return renderer;
    }

    [Fact]
    public void Clip_area_is_the_list_rectangle_in_window_pixels_from_the_bottom_left()
    {
        var (scene, view, _, clip) = List();
        scene.Host.Step();

        Assert.Same(view, clip.mUIScrollView);
        Assert.Same(scene.Camera, clip.mCamera);
        // The order is left, bottom, right, top. Across: 360 + 100 - 150 = 310 and 360 + 100 + 150
        // = 610; upwards: 640 + 200 - 200 = 640 and 640 + 200 + 200 = 1040.
        Assert.Equal(new Vector4(310f, 640f, 610f, 1040f), clip.CalcClipArea());

        view.MoveRelative(new Vector3(0f, 50f, 0f));
        Assert.Equal(new Vector4(310f, 640f, 610f, 1040f), clip.CalcClipArea());
    }

    [Fact]
    public void Effects_switch_to_the_clip_variant_once_and_get_the_area_every_frame()
    {
        var (scene, view, row, _) = List();
        var plain = Effect(scene, row, "sparks");
        var clipped = Effect(scene, row, "glow");
        // This effect already has a clipping shader, so the component must leave the name alone
        // and not append the suffix again.
        clipped.Material.Shader = Shader.Find(ShaderLibrary.ParticleAlpha + Shader.ClipSuffix)!;
        var hidden = Effect(scene, row, "hidden", active: false);
        var sprite = scene.Object("badge", row.Transform).AddComponent<SpriteRenderer>();

        scene.Host.Step();
        // Kept from the first frame so that the comparison after the second one shows the very
        // same shader object still in use.
        var switched = plain.Material.Shader;
        view.MoveRelative(new Vector3(0f, 50f, 0f));
        // The scroll has already taken y from 200 to 250, so this assignment moves the list only
        // 20 to the right.
        view.Transform.LocalPosition = new Vector3(120f, 250f, 0f);
        scene.Host.Step();

        Assert.Equal(ShaderLibrary.ParticleAdditive + Shader.ClipSuffix, switched.Name);
        Assert.Same(switched, plain.Material.Shader);
        Assert.Equal(ShaderLibrary.ParticleAlpha + Shader.ClipSuffix, clipped.Material.Shader.Name);
        Assert.Equal(ShaderLibrary.Sprite + Shader.ClipSuffix, sprite.Material.Shader.Name);
        // Scrolling keeps the area; moving the list itself 20 to the right moves it along.
        var moved = new Vector4(330f, 640f, 630f, 1040f);
        Assert.All(new Renderer[] { plain, clipped, sprite }, r => Assert.Equal(moved, r.Material.GetVector(Shader.AreaProperty)));
        Assert.Equal(ShaderLibrary.ParticleAdditive, hidden.Material.Shader.Name);
        // An inactive effect is passed over entirely: it keeps its plain shader and gets no area
        // either.
        Assert.False(hidden.Material.HasProperty(Shader.AreaProperty));
    }

    [Fact]
    public void A_shader_without_a_clip_variant_is_reported_once_and_draws_unclipped()
    {
        var (scene, _, row, _) = List();
        var library = ShaderLibrary.Default;
        // The shader goes into the default library, so a fresh name avoids a clash with other
        // entries and lets the warning filter below match this shader alone.
        var custom = new Shader("Test/Glow " + Guid.NewGuid().ToString("N"), ShaderBlend.Additive, clipsToArea: false);
        library.Add(custom);
        var effect = Effect(scene, row, "sparks");
        effect.Material.Shader = custom;
        using var log = new LogCapture();

        // Several frames are needed to show that the warning isn't repeated on each of them.
        scene.Host.Step(3);

        Assert.Same(custom, effect.Material.Shader);
        Assert.Single(log.Warnings, w => w.Contains(custom.Name + " (Clip)", StringComparison.Ordinal));
    }

    [Fact]
    public void Particles_are_drawn_with_their_material_and_not_cut_by_the_panel()
    {
        var (scene, view, row, _) = List();
        view.Panel.Depth = 3;
        scene.AddWidget<UISprite>("cell", row.Transform, 50, 50);
        var effect = Effect(scene, row, "sparks");
        effect.SortingOrder = 5;

        // Gives the emitter time to release particles, as the assertions need a draw command for
        // them.
        scene.Host.Step(10);
        var backend = new RecordingDrawBackend();
        UIRenderer.Draw(scene.World, backend, 720, 1280);

        var draws = backend.Commands.SkipWhile(c => c is not RecordingDrawBackend.MaterialQuadsCommand).ToArray();
        var particles = Assert.IsType<RecordingDrawBackend.MaterialQuadsCommand>(draws[0]);
        Assert.Equal(ShaderLibrary.ParticleAdditive + Shader.ClipSuffix, particles.ShaderName);
        Assert.Equal(new Vector4(310f, 640f, 610f, 1040f), particles.Area);
        // Each live particle is drawn as one quad of four vertices.
        Assert.Equal(effect.GetComponent<ParticleSystem>()!.ParticleCount * 4, particles.Vertices.Length);
        // The panel's scissor is lifted for the renderer and the widget before it was cut by it.
        var before = backend.Commands.TakeWhile(c => c is not RecordingDrawBackend.MaterialQuadsCommand).OfType<RecordingDrawBackend.ClipCommand>().Last();
        // The last clip command ahead of the particles must carry no rectangle, so the scissor is
        // off when they are drawn and the shader's area does the cutting.
        Assert.Null(before.Rect);
        // Some command must carry a rectangle, or the null above could simply mean that the panel
        // never clipped at all.
        Assert.Contains(backend.Commands, c => c is RecordingDrawBackend.ClipCommand { Rect: not null });
    }

    /// <summary>
    /// From 0 to 50 the scale drops by 0.1. Continuing at that rate would give 0.7 at 150, so the
    /// expected 0.8 shows that the shrinking stops at a lower limit.
    /// </summary>
    public static TheoryData<float?, float, float> Distances => new()
    {
        // reference distance (null: no reference) -> x/y scale, z scale
        { 0f, 1f, 1f },
        { 50f, 0.9f, 1f },
        { 150f, 0.8f, 1f },
        { null, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void Scale_by_distance_shrinks_x_and_y_between_the_near_and_far_distance(float? distance, float xy, float z)
    {
        var scene = new UiScene();
        var badge = scene.Object("badge").AddComponent<ScaleByDist>();
        // The null row leaves the reference unset, and the scale must then stay at one.
        if (distance is { } d)
        {
            badge.referenceTransform = scene.Object("dragged", position: new Vector2(0f, d)).Transform;
        }

        scene.Host.Step();

        Assert.Equal(new Vector3(xy, xy, z), badge.Transform.LocalScale, new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void Scale_by_distance_on_the_fixed_step_waits_for_it()
    {
        var scene = new UiScene();
        var badge = scene.Object("badge").AddComponent<ScaleByDist>();
        badge.useFixedUpdate = true;
        badge.referenceTransform = scene.Object("dragged", position: new Vector2(50f, 0f)).Transform;
        // A fixed step of a whole second is longer than the first five frames together, so no
        // fixed update has run by then; the next sixty frames take the time past it.
        scene.World.Time.FixedDeltaTime = 1f;

        scene.Host.Step(5);
        var beforeStep = badge.Transform.LocalScale;
        scene.Host.Step(60);

        Assert.Equal(Vector3.One, beforeStep);
        Assert.Equal(0.9f, badge.Transform.LocalScale.X, 4);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal but would normally hash differently, so a
        /// constant hash keeps the two methods consistent.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
