using System.Numerics;
using Fernwhistle.Engine.Input;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Engine.Tests.UI;

public sealed class BackKeyTests
{
    [Fact]
    public void Each_press_goes_to_the_button_shown_last_and_nothing_under_it_sees_the_key()
    {
        var scene = new UiScene();
        var panel = scene.World.CreateObject("Panel").AddComponent<KeyWatcher>();
        var lower = Sheet(scene, "LowerCancel");
        var upper = Sheet(scene, "UpperCancel");
        scene.Host.Step();

        PressBack(scene);
        Assert.Equal((0, 1, 0), (lower.Clicks, upper.Clicks, panel.Presses));

        // Hidden, the upper sheet gives the key back to the one under it, then to the panel.
        upper.SceneObject.SetActive(false);
        PressBack(scene);
        Assert.Equal((1, 1, 0), (lower.Clicks, upper.Clicks, panel.Presses));

        lower.SceneObject.SetActive(false);
        PressBack(scene);
        Assert.Equal((1, 1, 1), (lower.Clicks, upper.Clicks, panel.Presses));

        // Shown again, it is the last shown and takes the key once more.
        lower.SceneObject.SetActive(true);
        PressBack(scene);
        Assert.Equal((2, 1, 1), (lower.Clicks, upper.Clicks, panel.Presses));
    }

    private static ClickCounter Sheet(UiScene scene, string name)
    {
        var button = scene.AddWidget<UISprite>(name, null, 100, 40, Vector2.Zero, collider: true).SceneObject;
        button.AddComponent<UIBackKeyClick>();
        return button.AddComponent<ClickCounter>();
    }

    private static void PressBack(UiScene scene)
    {
        scene.World.Input.BeginFrame();
        scene.World.Input.SetKey(Key.Escape, true);
        scene.Host.Step();
        scene.World.Input.SetKey(Key.Escape, false);
    }

    private sealed class ClickCounter : Component, IUIClickHandler
    {
        public int Clicks { get; private set; }

        public void OnClick() => Clicks++;
    }

    // Created before the sheets, so its frame hook runs first, as a panel's script under a sheet does.
    private sealed class KeyWatcher : Component
    {
        public int Presses { get; private set; }

        protected internal override void OnUpdate()
        {
            if (World.Input.KeysPressedThisFrame.Contains(Key.Escape))
            {
                Presses++;
            }
        }
    }
}
