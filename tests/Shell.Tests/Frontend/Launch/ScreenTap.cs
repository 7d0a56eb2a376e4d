using System.Numerics;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.Frontend.Launch;

namespace Fernwhistle.Shell.Tests.Frontend.Launch;

/// <summary>A player's tap on a widget of the live launch screen, through the pointer and the screen's own camera.</summary>
public static class ScreenTap
{
    /// <summary>Presses and releases the pointer over the middle of <paramref name="button"/>'s collider: two frames.</summary>
    public static void Tap(HeadlessHost host, SceneObject button)
    {
        var collider = button.GetComponent<UIBoxCollider>()
            ?? throw new InvalidOperationException($"\"{button.Name}\" has no collider to tap.");
        var screen = GameStartUI.Instance ?? throw new InvalidOperationException("No launch screen is live to tap on.");
        var camera = screen.Transform.Find(GameStartUI.CameraChildName)!.SceneObject.GetComponent<UICamera>()!;
        var point = camera.WorldToScreen(button.Transform.TransformPoint(new Vector3(collider.Center, 0f)));
        foreach (var down in new[] { true, false })
        {
            host.World.Input.BeginFrame();
            host.World.Input.SetPointer(point, down);
            host.Step();
        }
    }
}
