using System.Text;
using Fernwhistle.Engine.Input;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.UI;

/// <summary>
/// A text field: selected by a press on its collider, it takes the text typed while selected, deletes
/// with Backspace and submits with Enter (then lets go of the focus). Its <see cref="Label"/> shows
/// the value with a blinking caret while selected, and <see cref="DefaultText"/> in
/// <see cref="DefaultColor"/> while the value is empty and the field is not selected.
/// </summary>
public sealed class UIInput : Component, IUISelectHandler, IUIKeyHandler, IUITextHandler
{
    public const float CaretBlinkSeconds = 0.5f;

    public UILabel? Label;

    /// <summary>Placeholder shown while the value is empty.</summary>
    public string DefaultText = "";

    public UIColor DefaultColor = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Most characters (Unicode scalar values) the value holds; 0 for no limit.</summary>
    public int CharacterLimit;

    /// <summary>Shows every character as "*".</summary>
    public bool IsPassword;

    [TemplateField] private string value = "";
    private UIColor activeColor = UIColor.White;
    private bool activeColorCaptured;
    private bool caretVisible;
    private double caretToggleTime;

    public Action<UIInput>? OnSubmit { get; set; }

    public Action<UIInput>? OnChange { get; set; }

    /// <summary>
    /// Asked for each typed character with the text so far and the place it goes to; returns the
    /// character to insert, or '\0' to refuse it (digits only, a length limit, upper case, ...).
    /// </summary>
    public Func<string, int, char, char>? OnValidate { get; set; }

    public bool IsSelected { get; private set; }

    public string Value
    {
        get => value;
        set
        {
            var limited = Limit(value ?? "");
            if (limited == this.value)
            {
                return;
            }

            this.value = limited;
            UpdateLabel();
            OnChange?.Invoke(this);
        }
    }

    /// <summary>Takes or drops the keyboard focus as a press would.</summary>
    public void Select(bool selected)
    {
        var system = UISystem.For(World);
        if (selected)
        {
            system.SelectedObject = SceneObject;
        }
        else if (system.SelectedObject == SceneObject)
        {
            system.SelectedObject = null;
        }

        OnSelect(selected);
    }

    public void OnSelect(bool selected)
    {
        IsSelected = selected;
        caretVisible = selected;
        caretToggleTime = World.Time.Time;
        UpdateLabel();
    }

    public void OnKey(Key key)
    {
        if (!IsSelected)
        {
            return;
        }

        switch (key)
        {
            case Key.Backspace when value.Length > 0:
                var cut = value.Length - 1;
                if (cut > 0 && char.IsLowSurrogate(value[cut]) && char.IsHighSurrogate(value[cut - 1]))
                {
                    cut--;
                }

                Value = value[..cut];
                break;
            case Key.Enter:
                OnSubmit?.Invoke(this);
                Select(false);
                break;
        }
    }

    public void OnText(string text)
    {
        if (!IsSelected)
        {
            return;
        }

        var accepted = new StringBuilder(value);
        foreach (var c in text)
        {
            var ch = c;
            if (!char.IsControl(ch) && OnValidate is { } validate)
            {
                ch = validate(accepted.ToString(), accepted.Length, ch);
            }

            if (ch != '\0' && !char.IsControl(ch))
            {
                accepted.Append(ch);
            }
        }

        Value = accepted.ToString();
    }

    protected internal override void OnStart() => UpdateLabel();

    protected internal override void OnUpdate()
    {
        if (!IsSelected)
        {
            return;
        }

        if (World.Time.Time - caretToggleTime >= CaretBlinkSeconds)
        {
            caretToggleTime = World.Time.Time;
            caretVisible = !caretVisible;
            UpdateLabel();
        }

        World.Frames.RequestFrameAt(caretToggleTime + CaretBlinkSeconds);
    }

    private string Limit(string text)
    {
        if (CharacterLimit <= 0)
        {
            return text;
        }

        var count = 0;
        for (var i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            if (++count > CharacterLimit)
            {
                return text[..i];
            }
        }

        return text;
    }

    private void UpdateLabel()
    {
        if (Label is null)
        {
            return;
        }

        if (!activeColorCaptured)
        {
            activeColor = Label.Color;
            activeColorCaptured = true;
        }

        if (value.Length == 0 && !IsSelected)
        {
            Label.Text = DefaultText;
            Label.Color = DefaultColor;
            return;
        }

        var shown = IsPassword ? new string('*', value.EnumerateRunes().Count()) : value;
        Label.Text = IsSelected && caretVisible ? shown + "|" : shown;
        Label.Color = activeColor;
    }
}
