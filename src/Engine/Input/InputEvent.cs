using System.Numerics;

namespace Fernwhistle.Engine.Input;

public enum InputEventKind
{
    /// <summary>The pointer went down at <see cref="InputEvent.Position"/>.</summary>
    PointerDown,

    /// <summary>The pointer went up at <see cref="InputEvent.Position"/>.</summary>
    PointerUp,

    /// <summary>The held pointer moved to <see cref="InputEvent.Position"/>.</summary>
    PointerMove,

    /// <summary>The wheel turned by <see cref="InputEvent.Scroll"/> with the pointer at <see cref="InputEvent.Position"/>.</summary>
    Scroll,

    /// <summary><see cref="InputEvent.Key"/> was pressed (or repeated by holding it).</summary>
    KeyPress,

    /// <summary><see cref="InputEvent.Text"/> was typed.</summary>
    Text,
}

/// <summary>One thing the player did, in the order it happened within a frame.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, Vector2 Scroll = default, Key Key = Key.None, string Text = "");
