/*
 * Checks the text field from the player's side: focus by tapping, typing, deleting, submitting and
 * the placeholder. Field builds a scene with an input on a background sprite and a child label
 * that displays it; Type feeds one frame of text and an optional key. The tests compare the
 * input's Value, which is the stored text, with the label's text, which may show a placeholder or
 * a caret instead.
 */
using System.Numerics;
using Fernwhistle.Engine.Input;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Engine.Tests.UI;

public sealed class InputFieldTests
{
    private static (UiScene Scene, UIInput Input, UILabel Label) Field(int limit = 0)
    {
        var scene = new UiScene();
        var background = scene.AddWidget<UISprite>("NameField", null, 400, 60, Vector2.Zero, collider: true);
        var label = scene.AddWidget<UILabel>("NameLabel", background.Transform, 380, 40, Vector2.Zero);
        label.Color = UIColor.White;
        var input = background.SceneObject.AddComponent<UIInput>();
        input.Label = label;
        input.DefaultText = "请输入姓名";
        input.CharacterLimit = limit;
        scene.Host.Step();
        return (scene, input, label);
    }

    /// <summary>
    /// Text is queued before the key, so both can act in one step in that order. The key is let go
    /// after the step, which lets the next call with the same key count as a new press.
    /// </summary>
    private static void Type(UiScene scene, string text = "", Key key = Key.None)
    {
        scene.World.Input.BeginFrame();
        scene.World.Input.AddTyped(text);
        if (key != Key.None)
        {
            scene.World.Input.SetKey(key, true);
        }

        scene.Host.Step();
        scene.World.Input.SetKey(key, false);
    }

    [Fact]
    public void Placeholder_shows_while_empty_and_unselected_then_typed_text_with_caret()
    {
        var (scene, input, label) = Field();
        Assert.Equal("请输入姓名", label.Text);
        Assert.Equal(input.DefaultColor, label.Color);

        scene.TapDesign(Vector2.Zero);
        Assert.True(input.IsSelected);
        Type(scene, "张三 ab");

        Assert.Equal("张三 ab", input.Value);
        // The caret belongs to the label alone and never enters Value.
        Assert.Equal("张三 ab|", label.Text);
        Assert.Equal(UIColor.White, label.Color);
    }

    [Fact]
    public void Limit_backspace_and_enter()
    {
        var (scene, input, label) = Field(limit: 3);
        var submitted = new List<string>();
        input.OnSubmit = i => submitted.Add(i.Value);
        scene.TapDesign(Vector2.Zero);

        // The fourth character passes the limit of 3 and is dropped.
        Type(scene, "王\U0001F600五六");   // an emoji outside the basic plane counts as one character
        Assert.Equal("王\U0001F600五", input.Value);
        Type(scene, key: Key.Backspace);
        // The first backspace removes the last character; this one must remove both UTF-16 halves
        // of the emoji together, or a broken half would remain after the first character.
        Type(scene, key: Key.Backspace);
        Assert.Equal("王", input.Value);
        Type(scene, key: Key.Enter);

        Assert.Equal(["王"], submitted);
        Assert.False(input.IsSelected);
        // Enter also ends the selection, so the label shows the value without a caret.
        Assert.Equal("王", label.Text);
    }

    [Fact]
    public void A_tap_keys_and_text_within_one_frame_reach_the_field_in_the_order_they_came()
    {
        var (scene, input, _) = Field();
        var feed = scene.World.Input;

        // Everything up to Step belongs to one frame and is replayed in order: "lost" goes
        // nowhere, the tap selects, "ab" less one is "a", "c" makes "ac", two presses empty it,
        // and "d" remains.
        feed.BeginFrame();
        feed.AddTyped("lost");                            // before the tap: nothing is selected yet
        feed.SetPointer(scene.ScreenOf(Vector2.Zero), true);
        feed.SetPointer(scene.ScreenOf(Vector2.Zero), false);
        feed.AddTyped("ab");
        feed.SetKey(Key.Backspace, true);
        feed.SetKey(Key.Backspace, false);
        feed.AddTyped("c");
        feed.SetKey(Key.Backspace, true);                 // released and pressed again in the same frame: two presses
        feed.SetKey(Key.Backspace, false);
        feed.SetKey(Key.Backspace, true);
        feed.AddTyped("d");
        scene.Host.Step();

        Assert.Equal("d", input.Value);
    }

    [Fact]
    public void Typing_goes_nowhere_when_the_field_is_not_selected()
    {
        var (scene, input, label) = Field();
        scene.TapDesign(Vector2.Zero);
        scene.TapDesign(new Vector2(0f, 400f));   // press elsewhere takes the focus away

        Type(scene, "abc");

        Assert.Equal("", input.Value);
        Assert.Equal("请输入姓名", label.Text);
    }
}
