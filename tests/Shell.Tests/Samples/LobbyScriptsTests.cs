using System.Numerics;
using Fernwhistle.Engine;
using Fernwhistle.Engine.Templates;
using Fernwhistle.Engine.UI;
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
        Assert.Equal("Page 2", Part("Title").GetComponent<UILabel>()!.Text);

        // Back past the first page: the last page comes round to the front.
        UIEvents.Click(Part("Prev"));
        demo.StepUntil(() => !pager.IsAnimating, "the page turns back");
        UIEvents.Click(Part("Prev"));
        demo.StepUntil(() => !pager.IsAnimating && pager.pageItems![0].Name == "5", "the last page wraps round");
        demo.StepUntil(() => Part("Title").GetComponent<UILabel>()!.Text == "Page 5", "the title names the wrapped page");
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
}
