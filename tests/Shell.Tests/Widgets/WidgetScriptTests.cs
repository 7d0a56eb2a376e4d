/*
 * Checks that Lua scripts can use the paged view and the wrap grid as C# code does. The widgets
 * are built in C# and passed to Lua functions as arguments; the scripts set properties and call
 * methods on them, and the tests then compare the returned values and the widgets' state. Events
 * go the other way: the pager notifies its receiver object, whose script functions call record,
 * and TakeCalls hands the recorded calls to the test.
 */
using System.Numerics;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.ScriptHost;
using Fernwhistle.Shell.Tests.ScriptHost;
using Fernwhistle.Shell.Widgets;

namespace Fernwhistle.Shell.Tests.Widgets;

[Collection(WidgetCollection.Name)]
public sealed class WidgetScriptTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the tests don't share a scene or
    /// its script machine.
    /// </summary>
    private readonly BehaviourScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void Scripts_drive_the_paged_view_and_its_events_reach_the_receiver_script_table()
    {
        var view = scene.World.CreateObject("Pager");
        var panel = view.AddComponent<UIPanel>();
        panel.Clipping = UIClipping.HardClip;
        panel.BaseClipRegion = new Vector4(0f, 0f, 200f, 200f);
        var scroll = view.AddComponent<UIScrollView>();
        scroll.Movement = UIScrollMovement.Horizontal;
        var pages = new List<Transform>();
        for (var i = 0; i < 3; i++)
        {
            var page = scene.World.CreateObject("p" + i, view.Transform);
            page.Transform.LocalPosition = new Vector3(200f * i, 0f, 0f);
            page.AddComponent<UISprite>().SetSize(200, 200);
            pages.Add(page.Transform);
        }

        var pager = view.AddComponent<UIPagedView>();
        var contents = pages[0].SceneObject.AddComponent<UIPagedViewContents>();
        scene.Machine.DoString("""
            Lobby = {}
            function Lobby.OnBeginPage(go) record('begin', go.Name) end
            function Lobby.OnEndPage(go) record('end', go.Name) end
            """);
        // The object has the same name as the Lua table, and nothing else in the test links the
        // two.
        var receiver = scene.World.CreateObject("Lobby");
        receiver.AddComponent<LuaBehaviour>();
        // Discards what was recorded during setup, so the comparison below sees the pager's events
        // alone.
        scene.TakeCalls();

        // The view, pages, count and receiver are set before gotoPage, so the begin event already
        // has somewhere to go. The script also reads back that the contents component on page 0
        // has been linked to the pager.
        var drive = scene.Function("""
            function(pager, scroll, contents, receiver, a, b, c)
              pager.draggablePanel = scroll
              pager.pageItems = { a, b, c }
              pager.TotalPages = 3
              pager.eventReceiver = receiver
              pager:gotoPage(2)
              return pager.IsAnimating, contents.pagedView == pager, #pager.pageItems
            end
            """);
        var results = drive.Call(pager, scroll, contents, receiver, pages[0], pages[1], pages[2]);
        scene.Host.StepUntil(() => !pager.IsAnimating);

        // Lua integers arrive in C# as long, hence 3L.
        Assert.Equal([true, true, 3L], results);
        // The handlers are passed the pager's object and not the receiver's, so the recorded name
        // is Pager.
        Assert.Equal(["begin Pager", "end Pager"], scene.TakeCalls());
        Assert.Equal(2, pager.CurrentPage);
    }

    [Fact]
    public void Scripts_reach_the_wrap_grid_in_the_framework_module()
    {
        var list = scene.World.CreateObject("List");
        list.AddComponent<UIPanel>();
        var grid = scene.World.CreateObject("Content", list.Transform).AddComponent<WrapGrid>();

        scene.Machine.DoString("function regrid(g) g:InitGrid() return tostring(Quenlit.WrapGrid ~= nil) end");
        // No frame runs before this call, so it is the script's InitGrid that finds the panel on
        // the parent object.
        var result = scene.Machine.CallFunction("regrid", grid);

        Assert.Equal(["true"], result);
        Assert.Same(list.GetComponent<UIPanel>(), grid.mPanel);
    }
}
