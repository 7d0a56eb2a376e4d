/*
 * Checks the event file a run writes: one JSON object a line for dialogs, scene loads, script
 * errors and game time. Each test builds a UI scene; two of them direct the run's events to a file
 * in a temporary folder. They dispose the events before reading that file back. The last leaves
 * events off and checks that watching a dialog changes nothing.
 */
using System.Numerics;
using System.Text.Json;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Engine.Tests.Running;

public sealed class RunEventsTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_watched_dialog_is_reported_with_the_texts_its_frame_set_and_its_buttons_and_again_when_it_closes()
    {
        var scene = new UiScene();
        var file = folder.File("events.jsonl");
        var events = scene.World.Run.Events = RunEvents.ToFile(file);
        var dialog = scene.Object("QueryBox");
        var title = scene.AddWidget<UILabel>("Title", dialog.Transform, 200, 40);
        var button = scene.AddWidget<UISprite>("Confirm", dialog.Transform, 120, 60, new Vector2(0f, -100f), collider: true);
        // The caption sits under the button, so its text is reported among the buttons and not
        // among the dialog's texts.
        var caption = scene.AddWidget<UILabel>("Label", button.Transform, 100, 40);
        // Hidden before it is watched, so that the first report comes from a later change.
        dialog.SetActive(false);
        events.WatchDialog(dialog);

        // Shown and hidden within one frame: nobody saw it.
        dialog.SetActive(true);
        dialog.SetActive(false);
        scene.Host.Step();

        // The texts come after the switch, as the launch screen sets them.
        dialog.SetActive(true);
        title.Text = "资源更新";
        caption.Text = "确定";
        scene.Host.Step();
        // A second frame with the dialog still open must not report it again.
        scene.Host.Step();
        // No frame follows the hiding, yet the closing must still be in the file once the events
        // are disposed.
        dialog.SetActive(false);
        events.Dispose();

        Assert.Equal(
            [
                """{"event":"dialog-shown","name":"QueryBox","texts":["资源更新"],"buttons":["确定"]}""",
                """{"event":"dialog-closed","name":"QueryBox"}""",
            ],
            File.ReadAllLines(file));
    }

    [Fact]
    public void Scene_loads_script_errors_and_whole_seconds_of_game_time_are_one_JSON_object_a_line()
    {
        var scene = new UiScene();
        var file = folder.File("events.jsonl");
        var events = scene.World.Run.Events = RunEvents.ToFile(file);
        scene.World.Scenes.Register("GameScene", _ => { });
        scene.World.Scenes.LoadSceneNow("GameScene");
        events.ScriptError("Main.lua:3: \"boom\"");
        // A line is written when the whole second changes: 0.2 gives 0, 0.9 nothing, 1.0 gives 1,
        // 1.5 nothing and 3.2 gives 3. The skipped second 2 is not made up for.
        foreach (var seconds in new[] { 0.2, 0.9, 1.0, 1.5, 3.2 })
        {
            events.GameTimePassed(seconds);
        }

        events.Dispose();

        var lines = File.ReadAllLines(file);
        // Parse throws on text that is not JSON, so this also checks that the quotes in the script
        // error were escaped.
        Assert.All(lines, line => JsonDocument.Parse(line).Dispose());
        Assert.Equal(
            [
                """{"event":"scene-loaded","name":"GameScene"}""",
                """{"event":"script-error","text":"Main.lua:3: \"boom\""}""",
                """{"event":"game-time","seconds":0}""",
                """{"event":"game-time","seconds":1}""",
                """{"event":"game-time","seconds":3}""",
            ],
            lines);
    }

    [Fact]
    public void Off_the_events_write_nothing_and_leave_a_watched_dialog_as_it_was()
    {
        var scene = new UiScene();
        var dialog = scene.Object("QueryBox");
        // Counted before watching, so that a helper component attached to the dialog would show up
        // as a difference.
        var components = dialog.GetComponents<Component>().Length;

        scene.World.Run.Events.WatchDialog(dialog);
        scene.Host.Step();

        Assert.False(scene.World.Run.Events.Enabled);
        Assert.Equal(components, dialog.GetComponents<Component>().Length);
    }
}
