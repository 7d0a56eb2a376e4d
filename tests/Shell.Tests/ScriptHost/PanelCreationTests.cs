/*
 * Covers the making and closing of panels from bundle templates, both spread over frames with
 * CreatePanel and within the call with CreatePanelSync. For the name "Login" the bundle is "login"
 * and the template "LoginPanel", and the Lua table LoginPanel receives Awake before the callback
 * gets the new object. A bundle file that is missing makes the call throw, while a file that is
 * present but unusable only logs a warning. Closing works on panels that sit under the tagged UI
 * root.
 */
using System.Numerics;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.ScriptHost;

namespace Fernwhistle.Shell.Tests.ScriptHost;

public sealed class PanelCreationTests : IDisposable
{
    /// <summary>
    /// Scale and position differ from one and zero on purpose, so the tests can see that panel
    /// creation resets them.
    /// </summary>
    private const string Placed = """{ "scale": [2, 2, 2], "position": [5, 6, 7], "children": [ { "name": "Title" } ] }""";

    private readonly BehaviourScene scene = new();

    public PanelCreationTests() => scene.Table("LoginPanel");

    public void Dispose() => scene.Dispose();

    private PanelManager Panels => scene.Manager<PanelManager>(ManagerName.Panel);

    [Fact]
    public void CreatePanel_copies_at_the_first_frame_end_and_hands_over_at_the_second()
    {
        scene.WriteBundle("login", ("LoginPanel", Placed));

        Panels.CreatePanel("Login", scene.Function("function(go) record('callback', go) end"));
        Assert.Null(scene.World.Find("LoginPanel"));

        scene.Host.Step(1);
        var panel = scene.World.Find("LoginPanel")!;
        Assert.Equal((Layers.Default, Vector3.One, Vector3.Zero), (panel.Layer, panel.Transform.LocalScale, panel.Transform.LocalPosition));
        Assert.Null(panel.Transform.Parent);
        // The copy is in the world one frame before its LuaBehaviour is attached; code that finds
        // it in between meets a panel whose Awake has not run.
        Assert.Null(panel.GetComponent<LuaBehaviour>());
        Assert.Empty(scene.TakeCalls());

        scene.Host.Step(1);
        Assert.NotNull(panel.GetComponent<LuaBehaviour>());
        Assert.Equal([$"LoginPanel.Awake {Text(panel)}", $"callback {Text(panel)}"], scene.TakeCalls());
    }

    [Fact]
    public void CreatePanelSync_makes_the_panel_within_the_call_on_the_UI_layer()
    {
        scene.WriteBundle("login", ("LoginPanel", Placed));

        // The method is called through its type with the manager as first argument, so this also
        // checks that scripts can use this form.
        scene.Machine.DoString("Quenlit.PanelManager.CreatePanelSync(Quenlit.LuaHelper.GetPanelManager(), 'Login', function(go) record('callback', go) end)");

        var panel = scene.World.Find("LoginPanel")!;
        // Placement is reset as in the deferred form, but the layer differs: UI here, Default
        // there.
        Assert.Equal((Layers.UI, Vector3.One, Vector3.Zero), (panel.Layer, panel.Transform.LocalScale, panel.Transform.LocalPosition));
        Assert.NotNull(panel.Transform.Find("Title"));
        Assert.Equal([$"LoginPanel.Awake {Text(panel)}", $"callback {Text(panel)}"], scene.TakeCalls());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_missing_bundle_file_fails_the_call_and_makes_nothing(bool sync)
    {
        var callback = scene.Function("function(go) record('callback') end");

        Assert.ThrowsAny<IOException>(() => Create(sync, "Login", callback));
        // Two frames are what a deferred creation needs, so nothing can still turn up after the
        // checks below.
        scene.Host.Step(2);

        Assert.Null(scene.World.Find("LoginPanel"));
        Assert.Empty(scene.TakeCalls());
    }

    public static TheoryData<bool, string> Unusable => new()
    {
        { true, "no template" }, { false, "no template" }, { true, "not a bundle" }, { false, "not a bundle" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_bundle_without_the_template_or_one_that_does_not_load_makes_nothing(bool sync, string fault)
    {
        if (fault == "no template")
        {
            scene.WriteBundle("login", ("BagPanel", Placed));
        }
        else
        {
            // The file has the right name and extension but holds plain text, so opening it
            // succeeds and loading it as a bundle fails.
            scene.WriteFile("login" + AppConst.ExtName, "not a bundle"u8.ToArray());
        }

        using var log = new LogCapture();
        // Unlike the missing file, neither fault may throw here; the warning checked below is the
        // only sign of failure.
        Create(sync, "Login", scene.Function("function(go) record('callback') end"));
        scene.Host.Step(2);

        Assert.Null(scene.World.Find("LoginPanel"));
        Assert.Empty(scene.TakeCalls());
        Assert.Contains(log.Warnings, w => w.Contains("\"LoginPanel\" not made", StringComparison.Ordinal));
    }

    [Fact]
    public void ClosePanel_destroys_a_panel_under_the_UI_root_and_its_bundle_goes_with_it()
    {
        scene.WriteBundle("login", ("LoginPanel", Placed));
        var root = scene.World.CreateObject("UI Root");
        root.Tag = PanelManager.GuiCameraTag;
        // A null callback is allowed. The panel is made outside the root even though a tagged root
        // exists.
        Panels.CreatePanelSync("Login", null);
        var panel = scene.World.Find("LoginPanel")!;
        // The template belongs to the bundle, so whether it is still alive later tells whether the
        // bundle was unloaded.
        var template = panel.GetComponent<LuaBehaviour>()!.LoadAsset("LoginPanel")!;

        // The panel is not under the root yet, so this call must leave it alone; only after
        // SetParent does the same call destroy it.
        Panels.ClosePanel("Login");
        scene.Host.Step(1);
        Assert.True(EngineObject.IsAlive(panel), "a panel the scripts did not place under the root stays");

        panel.Transform.SetParent(root.Transform, false);
        Panels.ClosePanel("Login");
        scene.Host.Step(1);

        Assert.False(EngineObject.IsAlive(panel));
        Assert.False(EngineObject.IsAlive(template));
    }

    /// <summary>
    /// The names climb out with "..", start at the file system root, or use backslashes. Each has
    /// to be refused as a bad argument, not looked up and reported as a missing file.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("/etc/passwd")]
    [InlineData("lua\\..\\..\\x")]
    public void Bundle_names_cannot_leave_the_data_folder(string name)
    {
        var resources = scene.Manager<ResourceManager>(ManagerName.Resource);

        Assert.Throws<ArgumentException>(() => resources.LoadBundle(name));
    }

    /// <summary>
    /// Lets one theory body cover both forms, so that their failure behaviour is held to the same
    /// assertions.
    /// </summary>
    private void Create(bool sync, string name, Lua.Machine.LuaFunctionHandle callback)
    {
        if (sync)
        {
            Panels.CreatePanelSync(name, callback);
        }
        else
        {
            Panels.CreatePanel(name, callback);
        }
    }

    private string Text(SceneObject go) => (string)scene.Machine.CallFunction("tostring", go)![0]!;
}
