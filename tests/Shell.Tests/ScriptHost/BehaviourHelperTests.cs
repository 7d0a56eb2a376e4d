/*
 * Checks what surrounds a script behaviour: its clean-up on destruction, the LuaHelper calls that
 * hand data back to scripts, type lookup by name, and Util's scene and click helpers. Effects are
 * read from three places: the calls recorded in BehaviourScene, the entries of a LogCapture, and
 * whether engine objects are still alive. The capture is opened before the step under test, since
 * it is what the log checks read. Type lookup and component attachment are tested as allow rules,
 * with names that must be refused beside those that must work.
 */
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.ScriptHost;

namespace Fernwhistle.Shell.Tests.ScriptHost;

public sealed class BehaviourHelperTests : IDisposable
{
    private readonly BehaviourScene scene = new();

    public void Dispose() => scene.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroying_a_behaviour_unloads_its_bundle_releases_its_clicks_and_says_so(bool withBundle)
    {
        scene.WriteBundle("bag", ("BagPanel", "{}"));
        var panel = scene.World.CreateObject("BagPanel");
        var behaviour = panel.AddComponent<LuaBehaviour>();
        var bundle = withBundle ? scene.Manager<ResourceManager>(ManagerName.Resource).LoadBundle("bag") : null;
        // With a null bundle the behaviour still has to initialise, and GetSceneObject then
        // returns null.
        behaviour.OnInit(bundle, "text");
        var template = behaviour.GetSceneObject("BagPanel");
        var click = scene.Function("function() end");
        behaviour.AddClick(panel, click);
        using var log = new LogCapture();

        scene.World.Destroy(panel);
        scene.Host.Step(1);

        Assert.True(click.IsReleased);
        // Guards the checks below: null also counts as not alive, so they show an unload only if
        // the template was really loaded.
        Assert.Equal(withBundle, template is not null);
        Assert.False(EngineObject.IsAlive(bundle));
        Assert.False(EngineObject.IsAlive(template));
        Assert.Contains(log.Entries, e => e.Text == "~BagPanel was destroy!");
    }

    /// <summary>
    /// The two calls differ in order: OnCallLuaFunc runs the function and then logs, OnJsonCallFunc
    /// logs first. The logged lengths are those of the data, 3 for "abc" and 2 for "{}". The texts
    /// are matched whole, spelling included.
    /// </summary>
    [Theory]
    [InlineData("OnCallLuaFunc(\"abc\", function(d) print('got ' .. #d) end)", "got 3", "OnCallLuaFunc length:>>3", true)]
    [InlineData("OnJsonCallFunc('{}', function(d) print('got ' .. d) end)", "got {}", "OnJsonCallback data:>>{} lenght:>>2", false)]
    public void Hand_backs_call_and_log_in_their_own_order(string call, string printed, string warning, bool callsFirst)
    {
        using var log = new LogCapture();

        scene.Machine.DoString("Quenlit.LuaHelper." + call);

        var texts = log.Entries.Select(e => e.Text).ToList();
        Assert.Equal(callsFirst, texts.IndexOf(printed) < texts.IndexOf(warning));
        // A missing text would have index -1 and could still pass the comparison above, so both
        // must be present.
        Assert.All(new[] { printed, warning }, t => Assert.Contains(t, texts));
    }

    /// <summary>
    /// Full names of program classes resolve, but being in the program is not enough, as Settings
    /// gives null. Platform types, a generic type around a program class and a name without its
    /// namespace give null too.
    /// </summary>
    [Theory]
    [InlineData("Fernwhistle.Shell.ScriptHost.LuaBehaviour", typeof(LuaBehaviour))]
    [InlineData("Fernwhistle.Engine.UI.UILabel", typeof(UILabel))]
    [InlineData("Fernwhistle.Shell.Net.ByteBuffer", typeof(Fernwhistle.Shell.Net.ByteBuffer))]
    [InlineData("Fernwhistle.Shell.Net.AESHelper", typeof(Fernwhistle.Shell.Net.AESHelper))]
    [InlineData("Fernwhistle.Shell.Core.AppConst", typeof(AppConst))]
    [InlineData("Fernwhistle.Shell.Core.Util", typeof(Util))]
    [InlineData("Fernwhistle.Shell.Configuration.Settings", null)]
    [InlineData("System.IO.File", null)]
    [InlineData("System.Collections.Generic.List`1[[Fernwhistle.Shell.Core.Util, Fernwhistle.Shell]]", null)]
    [InlineData("LuaBehaviour", null)]
    public void GetType_finds_classes_of_the_program_only(string name, Type? expected)
    {
        Assert.Equal(expected, LuaHelper.GetType(name));
    }

    /// <summary>
    /// Assembly and class name are joined with a dot to make the full type name. Core.Util shows
    /// that a program class which LuaHelper.GetType does find is still refused here.
    /// </summary>
    [Theory]
    [InlineData("Fernwhistle.Shell", "ScriptHost.LuaBehaviour", true)]
    [InlineData("Fernwhistle.Engine", "UI.UIEventListener", true)]
    [InlineData("Fernwhistle.Shell", "Core.Util", false)]
    [InlineData("Fernwhistle.Shell", "Core.Base", false)]
    [InlineData("/tmp/evil", "Payload", false)]
    [InlineData("System.Private.CoreLib", "Object", false)]
    public void AddComponent_attaches_component_classes_of_the_program_and_nothing_else(string assembly, string className, bool attaches)
    {
        var go = scene.World.CreateObject("Target");
        // Counted beforehand because a refused call must leave the object's components as they
        // were, whatever it starts with.
        var before = go.Components.Count;

        if (attaches)
        {
            Assert.Equal(assembly + "." + className, Util.AddComponent(go, assembly, className).GetType().FullName);
        }
        else
        {
            Assert.Throws<ArgumentException>(() => Util.AddComponent(go, assembly, className));
            Assert.Equal(before, go.Components.Count);
        }
    }

    [Fact]
    public void Scene_helpers_find_children_and_peers_and_clear_children()
    {
        var root = scene.World.CreateObject("Root");
        var a = scene.World.CreateObject("A", root.Transform);
        var b = scene.World.CreateObject("B", a.Transform);
        scene.World.CreateObject("C", root.Transform);

        // The tree is Root with children A and C, and B below A. Child follows a path from the
        // given object, so "B" alone finds nothing under Root; Peer starts from the parent, so
        // "A/B" works from C.
        Assert.Same(b, Util.Child(root, "A/B"));
        Assert.Same(b, Util.Peer(scene.World.Find("Root/C"), "A/B"));
        Assert.Null(Util.Child(root, "B"));

        Util.ClearChild(root.Transform);
        // A frame passes before the check; B, a grandchild, must be gone along with A.
        scene.Host.Step(1);

        Assert.Equal(0, root.Transform.ChildCount);
        Assert.False(EngineObject.IsAlive(b));
    }

    [Fact]
    public void Util_AddClick_calls_without_arguments_and_a_wrong_value_fails_at_the_click()
    {
        var ok = scene.World.CreateObject("Ok");
        var bad = scene.World.CreateObject("Bad");
        // select('#', ...) counts nil arguments too, so 0 means that nothing at all was passed.
        Util.AddClick(ok, scene.Function("function(...) record('clicked', select('#', ...)) end"));
        // Accepted here without an error; the wrong value shows up in the log when the object is
        // clicked.
        Util.AddClick(bad, "not a function");
        using var log = new LogCapture();

        UIEvents.Click(ok);
        UIEvents.Click(bad);

        Assert.Equal(["clicked 0"], scene.TakeCalls());
        Assert.Contains(log.Entries, e => e.Text.Contains("not a Lua function", StringComparison.Ordinal));
    }
}
