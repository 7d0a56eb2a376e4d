/*
 * Checks scenes built from JSON descriptions in a folder, where entries name a template or
 * describe objects in place. The constructor registers the component types, writes the files and
 * installs the descriptions into a new world, and each test then loads scenes by name.
 */
using Fernwhistle.Engine.Resources;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.Scenes;
using Fernwhistle.Engine.Templates;
using Fernwhistle.Engine.Tests.Templates;

namespace Fernwhistle.Engine.Tests.Scenes;

public sealed class SceneDescriptionTests : IDisposable
{
    private readonly TempFolder shipped = new();
    private readonly World world = new();

    public SceneDescriptionTests()
    {
        TemplateFixtures.Register();
        shipped.Write("GameManager.json", """{ "components": [ { "type": "Marker", "fields": { "label": "host" } } ] }""");
        shipped.Write("Scenes/Game.json", """
            { "objects": [
              { "template": "GameManager", "keepAcrossSceneLoads": true },
              { "name": "Logo", "children": [ { "name": "Image" } ] }
            ] }
            """);
        shipped.Write("Scenes/Other.json", """{ "objects": [ { "name": "Other" } ] }""");
        shipped.Write("Scenes/Broken.json", """{ "objects": [ { "template": "Missing" } ] }""");
        SceneDescriptions.Install(world, new ResourceLibrary(new FolderStore(shipped.Path)));
    }

    public void Dispose() => shipped.Dispose();

    [Fact]
    public void A_described_scene_builds_its_roots_and_keeps_the_marked_ones()
    {
        world.Scenes.LoadSceneNow("Game");

        // The first entry gives no name of its own, so the object takes that of its template.
        Assert.Equal(["GameManager", "Logo"], world.Roots.Select(r => r.Name));
        Assert.Equal("host", world.Find("GameManager")!.GetComponent<Marker>()!.label);
        Assert.NotNull(world.Find("Logo/Image"));

        world.Scenes.LoadSceneNow("Other");
        // Loading the next scene removes "Logo" and keeps the object marked keepAcrossSceneLoads,
        // which stays ahead of the new root.
        Assert.Equal(["GameManager", "Other"], world.Roots.Select(r => r.Name));
    }

    [Fact]
    public void A_registered_builder_wins_over_a_description()
    {
        // Registered after the descriptions were installed, and under the name of a scene that has
        // one, so both could answer the load.
        world.Scenes.Register("Game", w => w.CreateObject("Built"));

        world.Scenes.LoadSceneNow("Game");

        Assert.Equal(["Built"], world.Roots.Select(r => r.Name));
    }

    [Fact]
    public void Missing_broken_and_escaping_scenes_fail_at_load()
    {
        Assert.False(world.Scenes.CanLoad("Nowhere"));
        // The scene file exists; it is the template it names that cannot be found, and LoadScene
        // already throws for it.
        Assert.Contains("template \"Missing\" is in none of the stores", Assert.Throws<TemplateException>(() => world.Scenes.LoadScene("Broken")).Message, StringComparison.Ordinal);
        // Taken from the Scenes folder this path leads back to an existing file, so it is refused
        // for its form and not because nothing is there.
        Assert.Throws<ArgumentException>(() => world.Scenes.LoadScene("../Scenes/Game"));
    }
}
