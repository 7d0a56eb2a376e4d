namespace Fernwhistle.Engine.UI;

public enum UITextAlignment
{
    Left,
    Center,
    Right,
}

public enum UILabelOverflow
{
    /// <summary>No wrapping; the widget takes the size of the text.</summary>
    ResizeFreely,

    /// <summary>Wraps in the widget's width; the height follows the text.</summary>
    ResizeHeight,

    /// <summary>Wraps in the widget's width; lines below its height are left out.</summary>
    ClampContent,
}

public enum UILabelEffect
{
    None,
    Shadow,
    Outline,
}
