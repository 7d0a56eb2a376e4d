using System.Numerics;
using Fernwhistle.Engine.Input;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Templates;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.Frontend.Launch;
using Fernwhistle.Shell.Tests.Frontend.Launch;
using Fernwhistle.Shell.Widgets;

namespace Fernwhistle.Shell.Tests.Samples;

public sealed class LobbyScriptsTests : IDisposable
{
    private readonly DemoGameScene demo = new();

    public void Dispose() => demo.Dispose();

    private SceneObject Lobby => demo.Host.Scene.World.Find("LobbyPanel") ?? throw new InvalidOperationException("The lobby panel was not made.");

    /// <summary>Starts the sample and runs frames until the lobby's script has filled its list.</summary>
    private void StartLobby()
    {
        // The program offers the shell's components to templates at start; the lobby's template uses them.
        ComponentCatalog.Register(typeof(UIPagedView).Assembly);
        demo.Start();
        demo.StepUntil(() => demo.Host.Scene.World.Find("LobbyPanel")?.Transform.Find("Sheet/List/Content") is { ChildCount: 1000 }, "the lobby has its 1,000 rows");
        Assert.False(Part("List").ActiveInHierarchy);
        UIEvents.Click(Lobby.Transform.Find("Toggle")!.SceneObject);
        demo.Host.Scene.Host.Step();
        Assert.True(Part("List").ActiveInHierarchy);
    }

    private SceneObject Part(string path) => Lobby.Transform.Find("Sheet/" + path)?.SceneObject ?? throw new InvalidOperationException($"The lobby's sheet has no \"{path}\".");

    [Fact]
    public void The_lobby_pages_with_its_buttons_and_titles_the_page_it_ends_on()
    {
        StartLobby();
        Assert.NotNull(Part("Dots/spr_current_dot"));
        var pager = Part("Pager").GetComponent<UIPagedView>()!;

        UIEvents.Click(Part("Next"));
        demo.StepUntil(() => !pager.IsAnimating, "the page turns");
        Assert.Equal("第 2 页", Part("Title").GetComponent<UILabel>()!.Text);

        // Back past the first page: the last page comes round to the front.
        UIEvents.Click(Part("Prev"));
        demo.StepUntil(() => !pager.IsAnimating, "the page turns back");
        UIEvents.Click(Part("Prev"));
        demo.StepUntil(() => !pager.IsAnimating && pager.pageItems![0].Name == "5", "the last page wraps round");
        demo.StepUntil(() => Part("Title").GetComponent<UILabel>()!.Text == "第 5 页", "the title names the wrapped page");
    }

    // The badge beside the highlighted row stands outside the list, which would clip it, at full size
    // while the row is at hand, and shrinks as the row scrolls away.
    [Fact]
    public void The_badge_beside_the_list_shrinks_as_its_row_scrolls_away()
    {
        StartLobby();
        var badge = Part("Badge");
        var listRight = Part("List").Transform.LocalPosition.X + (Part("List").GetComponent<UIPanel>()!.BaseClipRegion.Z / 2f);
        var badgeLeft = badge.Transform.LocalPosition.X - (badge.GetComponent<UIWidget>()!.Width / 2f);
        Assert.True(badgeLeft >= listRight, $"the badge's left edge ({badgeLeft}) lies inside the list, which ends at {listRight}");
        Assert.Equal(1f, badge.Transform.LocalScale.X, 2);

        var content = Part("List/Content").Transform;
        content.LocalPosition += new Vector3(0f, 250f, 0f);
        demo.Host.Scene.Host.Step();

        Assert.InRange(badge.Transform.LocalScale.X, 0.4f, 0.9f);
    }

    [Fact]
    public void The_back_key_closes_the_sheet_and_only_while_it_is_open()
    {
        StartLobby();

        PressKey(Key.Escape);
        Assert.False(Part("List").ActiveInHierarchy);

        // Closed, the key leaves it closed; the button opens it again.
        PressKey(Key.Escape);
        Assert.False(Part("List").ActiveInHierarchy);
        UIEvents.Click(Lobby.Transform.Find("Toggle")!.SceneObject);
        demo.Host.Scene.Host.Step();
        Assert.True(Part("List").ActiveInHierarchy);
    }

    [Fact]
    public void The_thousand_row_list_keeps_only_its_near_rows_active_as_it_scrolls()
    {
        StartLobby();
        var content = Part("List/Content").Transform;
        int[] Active() => Enumerable.Range(0, 1000).Where(i => content.Find($"row{i:D4}")!.SceneObject.ActiveSelf).ToArray();
        Assert.Equal([0, 1, 2, 3], Active());

        Part("List").GetComponent<UIScrollView>()!.MoveRelative(new Vector3(0f, 8_000f, 0f));
        demo.Host.Scene.Host.Step(2);

        var active = Active();
        Assert.InRange(active.Length, 5, 7);
        Assert.Contains(100, active);
        Assert.DoesNotContain(0, active);
    }

    [Fact]
    public void The_account_display_stays_above_the_lobby_until_the_player_confirms_it()
    {
        // The program's launch screen, and the UI root the panels go under, which the scripts then find.
        var shipped = LaunchScreenScene.ShippedLibrary();
        var screen = demo.Host.Scene.World.Instantiate(shipped.LoadTemplate("UI/GameStartUI")!).GetComponent<GameStartUI>()!;
        screen.Enabled = false;
        demo.Host.Scene.World.Instantiate(shipped.LoadTemplate("Templates/GUI")!);
        StartLobby();
        var toggle = Lobby.Transform.Find("Toggle")!.SceneObject;
        var list = Part("List");
        UIEvents.Click(toggle);
        demo.Host.Scene.Host.Step();
        var corners = toggle.GetComponent<UIWidget>()!.WorldCorners;
        var toggleAt = toggle.GetComponentInParent<UICamera>()!.WorldToScreen((corners[0] + corners[2]) / 2f);

        demo.Click("CopyIdButton");
        demo.Host.Scene.Host.Step();
        Assert.True(screen.Show3rdAccountPanel!.ActiveInHierarchy);

        // A tap where the lobby's button shows lands on the dialog's shade: no sheet opens over the dialog.
        TapAt(toggleAt);
        Assert.False(list.ActiveInHierarchy);
        Assert.True(screen.Show3rdAccountPanel.ActiveInHierarchy);

        // What the confirm button does (the screen's own clicks are not wired while it stands still here).
        screen.Show3rdAccountPanel.SetActive(false);
        demo.Host.Scene.Host.Step(2);
        Assert.True(demo.Panel.ActiveInHierarchy);
        TapAt(toggleAt);
        Assert.True(list.ActiveInHierarchy);
    }

    private void PressKey(Key key)
    {
        foreach (var down in new[] { true, false })
        {
            demo.Host.Scene.World.Input.BeginFrame();
            demo.Host.Scene.World.Input.SetKey(key, down);
            demo.Host.Scene.Host.Step();
        }
    }

    private void TapAt(Vector2 point)
    {
        foreach (var down in new[] { true, false })
        {
            demo.Host.Scene.World.Input.BeginFrame();
            demo.Host.Scene.World.Input.SetPointer(point, down);
            demo.Host.Scene.Host.Step();
        }
    }
}
