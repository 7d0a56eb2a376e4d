namespace Fernwhistle.Engine.UI;

public enum UISpriteType
{
    /// <summary>The picture stretched over the widget.</summary>
    Simple,

    /// <summary>Nine-slice: borders keep their size, the middle stretches.</summary>
    Sliced,

    /// <summary>Only a part of the picture shows, by <see cref="UISprite.FillAmount"/> and <see cref="UISprite.FillDirection"/>.</summary>
    Filled,
}

public enum UIFillDirection
{
    /// <summary>From the left edge (from the right when inverted).</summary>
    Horizontal,

    /// <summary>From the bottom edge (from the top when inverted).</summary>
    Vertical,

    /// <summary>Clockwise from twelve o'clock (counter-clockwise when inverted).</summary>
    Radial360,
}

public enum UIFlip
{
    Nothing = 0,
    Horizontally = 1,
    Vertically = 2,
    Both = 3,
}
