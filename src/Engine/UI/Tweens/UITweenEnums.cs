namespace Fernwhistle.Engine.UI.Tweens;

public enum UITweenStyle
{
    /// <summary>Runs once and disables itself.</summary>
    Once,

    /// <summary>Starts over at the end.</summary>
    Loop,

    /// <summary>Turns round at each end.</summary>
    PingPong,
}

public enum UITweenMethod
{
    Linear,
    EaseIn,
    EaseOut,
    EaseInOut,
    BounceIn,
    BounceOut,
}

public enum UITweenDirection
{
    Reverse = -1,
    Forward = 1,
}
