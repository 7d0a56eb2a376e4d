using System.Numerics;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Particles;
using Fernwhistle.Engine.Rendering;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Shell.Widgets;

/// <summary>
/// Keeps the particle effects and sprite renderers below it inside the visible area of the
/// scrolling list it sits in: every frame it works out the list's clip rectangle in window pixels
/// and hands it as "_Area" to each effect's own material, which it switches once to the
/// " (Clip)" variant of its shader.
/// </summary>
public class UIScrollViewParticleClip : Component
{
    internal UIScrollView? mUIScrollView;
    internal UICamera? mCamera;

    private readonly List<ParticleSystem> systems = [];
    private readonly List<SpriteRenderer> sprites = [];

    /// <summary>The list's clip rectangle in window pixels from the bottom-left: left, bottom, right, top.</summary>
    public Vector4 CalcClipArea()
    {
        if (mUIScrollView is null || mCamera is null)
        {
            return Vector4.Zero;
        }

        var panel = mUIScrollView.Panel;
        var region = panel.FinalClipRegion;
        var toWorld = panel.Transform.LocalToWorldMatrix;
        var first = Vector3.Transform(new Vector3(region.X - (region.Z * 0.5f), region.Y - (region.W * 0.5f), 0f), toWorld);
        var second = Vector3.Transform(new Vector3(region.X + (region.Z * 0.5f), region.Y + (region.W * 0.5f), 0f), toWorld);
        var a = ToScreen(first);
        var b = ToScreen(second);
        return new Vector4(a.X, a.Y, b.X, b.Y);
    }

    protected override void OnStart() => FindListAndCamera();

    protected override void OnUpdate()
    {
        // A row made before its list was put under the UI root finds them on a later frame.
        if (mUIScrollView is null || mCamera is null)
        {
            FindListAndCamera();
            if (mUIScrollView is null || mCamera is null)
            {
                return;
            }
        }

        var area = CalcClipArea();
        SceneObject.GetComponentsInChildren(systems);
        foreach (var system in systems)
        {
            Clip(system.SceneObject, area);
        }

        SceneObject.GetComponentsInChildren(sprites);
        foreach (var sprite in sprites)
        {
            Clip(sprite.SceneObject, area);
        }
    }

    private void FindListAndCamera()
    {
        for (var t = Transform; t is not null && mUIScrollView is null; t = t.Parent)
        {
            mUIScrollView = t.SceneObject.GetComponent<UIScrollView>();
        }

        var root = GetComponentInParent<UIRoot>();
        if (root is not null)
        {
            for (var i = 0; i < root.Transform.ChildCount; i++)
            {
                var child = root.Transform.GetChild(i);
                if (child.Name == "Camera")
                {
                    mCamera = child.SceneObject.GetComponent<UICamera>();
                    break;
                }
            }
        }
    }

    private static void Clip(SceneObject effect, Vector4 area)
    {
        if (!effect.ActiveSelf || effect.GetComponent<Renderer>() is not { } renderer)
        {
            return;
        }

        var material = renderer.Material;
        if (!material.Shader.Name.Contains(Shader.ClipSuffix, StringComparison.Ordinal)
            && ShaderLibrary.Default.FindClipVariant(material.Shader) is { } clip)
        {
            material.Shader = clip;
        }

        material.SetVector(Shader.AreaProperty, area);
    }

    /// <summary>Window pixels with y counted up from the bottom edge, as fragment coordinates are.</summary>
    private Vector2 ToScreen(Vector3 world)
    {
        var p = mCamera!.WorldToScreen(world);
        return new Vector2(p.X, World.Run.Platform.ScreenHeight - p.Y);
    }
}
