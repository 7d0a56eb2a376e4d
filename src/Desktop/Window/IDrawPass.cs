namespace Fernwhistle.Desktop.Window;

/// <summary>Something the window draws every frame it presents.</summary>
internal interface IDrawPass
{
    /// <summary>Whether this frame would look different from the last one presented.</summary>
    bool HasChanged(int screenWidth, int screenHeight);

    /// <summary>Draws the pass; called between the frame's clear to <paramref name="clear"/> and its buffer swap.</summary>
    void Draw(Raylib_cs.Color clear);
}
