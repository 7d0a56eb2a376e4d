/*
 * Exercises the conversion of Lua functions into C# delegates, both through named constructors and
 * by plain assignment to a property. Scripts run on a machine started in the constructor, find
 * scene objects by name, and install callbacks that are then called from C# or by the engine.
 * Results are read back from C# or through a global Lua function that exposes the script's state.
 */
using Fernwhistle.Engine.UI;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Shell.Tests.ScriptHost;

/// <summary>Lua functions turned into the host's callback kinds, by constructor or where the host expects one.</summary>
public sealed class CallbackKindTests : IDisposable
{
    private readonly ScriptHostScene host = new();
    private readonly LuaMachine machine;

    public CallbackKindTests() => machine = host.StartedMachine();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A kind with no registered constructor has to fail with its full name in the message, so that
    /// a script author can tell which one is missing.
    /// </summary>
    [Theory]
    [InlineData("System.Action_Vector3(function() end)", "Delegate System.Action_Vector3 not register")]
    [InlineData("System.Func_string(print)", "Delegate System.Func_string not register")]
    public void A_kind_the_host_lacks_fails_by_name_from_a_script(string expression, string expected)
    {
        var error = Assert.Throws<LuaScriptException>(() => machine.DoString($"local made = {expression}"));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Constructors_give_callbacks_the_host_can_call_and_properties_take_plain_functions()
    {
        // The objects must exist under these names before the script runs, because it looks them
        // up with SceneObject.Find.
        var scene = host.Scene.World;
        var field = scene.CreateObject("Field").AddComponent<UIInput>();
        var bar = scene.CreateObject("Bar").AddComponent<UISprite>();
        machine.DoString("""
            local field = Engine.SceneObject.Find("Field"):GetComponent("UIInput")
            field.onValidate = UIInput.OnValidate(function(text, at, c) if c == "x" then return "" end return string.upper(c) end)
            local bar = Engine.SceneObject.Find("Bar"):GetComponent("UISprite")
            resized = 0
            bar.onChange = function() resized = resized + 1 end
            bar.hitCheck = function(x, y) return x > 0 end
            function Resized() return resized end
            """);

        // The script returns a string where the delegate yields a char: "B" arrives as 'B', and
        // the empty string as '\0'.
        Assert.Equal('B', field.OnValidate!("", 0, 'b'));
        Assert.Equal('\0', field.OnValidate!("", 0, 'x'));
        bar.SetSize(10, 10);
        // One SetSize call must raise onChange exactly once. Lua integers come back as long, hence
        // 1L.
        Assert.Equal([1L], machine.CallFunction("Resized"));
        // The delegate takes a single vector while the Lua function receives x and y as separate
        // arguments, so x = 1 gives true and x = -1 false.
        Assert.True(bar.HitCheck!(new System.Numerics.Vector3(1f, 0f, 0f)));
        Assert.False(bar.HitCheck!(new System.Numerics.Vector3(-1f, 0f, 0f)));
    }

    [Fact]
    public void Scripts_animate_a_skeleton_and_hear_its_events_and_bone_updates()
    {
        host.Scene.World.CreateObject("Hero");
        // The JSON contains "]]", which would end an ordinary Lua long string early; the [==[ form
        // avoids that.
        machine.DoString("""
            local json = [==[{"bones":[{"name":"root","length":10,"width":2}],
              "animations":{"nod":{"bones":{"root":{"rotate":[[0,0],[1,30]]}},"events":[[0.5,"ding",7,2.5,"mid"]]}}}]==]
            local skeleton = Skeletal.SkeletonAnimation.AddTo(Engine.SceneObject.Find("Hero"), json)
            heard = {}
            skeleton.UpdateWorld = Skeletal.UpdateBonesDelegate(function(s) heard.updated = (heard.updated or 0) + 1 end)
            local entry = skeleton.AnimationState:SetAnimation(0, "nod", false)
            entry.Event = function(e, name, int, float, text) heard.event = string.format("%s %s %d %.1f %s", e.AnimationName, name, int, float, text) end
            entry.Complete = Skeletal.TrackEntryDelegate(function(e) heard.complete = e.IsComplete end)
            skeleton:Step(1.5)
            function Heard() return heard.event, heard.complete, heard.updated, skeleton:GetBoneRotation("root") end
            """);

        // A single step of 1.5 passes the event at 0.5 and the last key at 1, so the event and
        // completion both fire. Without looping, the bone stays at its final 30 degrees, and the
        // one step updates the bones once.
        Assert.Equal(["nod ding 7 2.5 mid", true, 1L, 30.0], machine.CallFunction("Heard"));
    }
}
