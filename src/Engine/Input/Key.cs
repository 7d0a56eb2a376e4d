namespace Fernwhistle.Engine.Input;

/// <summary>Keys the shell reacts to; text input arrives separately as typed characters.</summary>
public enum Key
{
    None,
    Backspace,
    Delete,
    Enter,
    Escape,
    Tab,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    C,
    V,
    X,
    A,
    LeftControl,
    RightControl,

    /// <summary>The developers' key: shows and hides the frame statistics.</summary>
    F3,

    /// <summary>The developers' key of a game folder's run: restarts the scripts on what the folder holds now.</summary>
    F5,
}
