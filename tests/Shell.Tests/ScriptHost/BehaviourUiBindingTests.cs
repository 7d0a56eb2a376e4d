/*
 * Lets a Lua function set widget properties and listener handlers by their script-side names, then
 * checks the C# objects for the values. The handlers are tried by sending a click and a press
 * after the function has returned, so they must outlive the call that set them.
 */
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Shell.Tests.ScriptHost;

public sealed class BehaviourUiBindingTests : IDisposable
{
    private readonly BehaviourScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void Scripts_set_widget_values_and_listener_handlers_through_the_toolkit_names()
    {
        var go = scene.World.CreateObject("Hud");
        var label = go.AddComponent<UILabel>();
        var sprite = scene.World.CreateObject("Bar").AddComponent<UISprite>();
        var progress = go.AddComponent<UIProgressBar>();
        // Two ways of setting a handler are covered: onClick takes a plain Lua function, while
        // onPress gets one wrapped by the BoolDelegate constructor.
        scene.Machine.DoString("""
            function setup(go, label, sprite, progress)
              label.text = '加载游戏资源'
              label:SetColor(1, 0.5, 0, 1)
              label.alpha = 0.25
              sprite.fillAmount = 0.75
              progress.value = 0.5
              local listener = UIEventListener.Get(go)
              listener.onClick = function(clicked) record('click', clicked) end
              listener.onPress = UIEventListener.BoolDelegate(function(_, pressed) record('press', pressed) end)
              return select(2, label:GetColor()), label.enabled
            end
            """);

        var results = scene.Machine.CallFunction("setup", go, label, sprite, progress)!;
        UIEvents.Click(go);
        UIEvents.Send(go, static (c, p) => (c as IUIPressHandler)?.OnPress(p), true);

        Assert.Equal(("加载游戏资源", 0.25f, 0.75f, 0.5f), (label.Text, label.Alpha, sprite.FillAmount, progress.Value));
        // In a Lua return list only the last expression keeps all its values. The select call is
        // therefore cut to its first one, the green 0.5, and two results come back.
        Assert.Equal(new object?[] { 0.5, true }, results);
        Assert.Equal([$"click {scene.Machine.CallFunction("tostring", go)![0]}", "press true"], scene.TakeCalls());
    }
}
