using System.Numerics;

namespace Fernwhistle.Engine.UI;

/// <summary>What a widget needs to emit its extra draw commands: the backend, its local-to-window
/// matrix, its inherited alpha and the soft edge of its panel.</summary>
internal readonly struct UIDrawContext
{
    public UIDrawContext(IUiDrawBackend backend, Matrix4x4 localToScreen, float alpha, UIPanel? panel)
    {
        Backend = backend;
        LocalToScreen = localToScreen;
        Alpha = alpha;
        Panel = panel;
    }

    public IUiDrawBackend Backend { get; }

    public Matrix4x4 LocalToScreen { get; }

    public float Alpha { get; }

    public UIPanel? Panel { get; }

    /// <summary>Window pixels per local unit, measured along the local y axis.</summary>
    public float PixelsPerUnit => new Vector2(LocalToScreen.M21, LocalToScreen.M22).Length();

    public Vector2 ToScreen(float x, float y) => ToScreen(LocalToScreen, x, y);

    public static Vector2 ToScreen(in Matrix4x4 m, float x, float y) =>
        new((x * m.M11) + (y * m.M21) + m.M41, (x * m.M12) + (y * m.M22) + m.M42);

    /// <summary>The soft-clip fade at a window point, 1 where nothing fades.</summary>
    public float FadeAt(Vector2 screenPoint) => Panel is null ? 1f : Panel.SoftFadeAt(screenPoint);
}
