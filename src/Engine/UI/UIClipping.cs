namespace Fernwhistle.Engine.UI;

public enum UIClipping
{
    /// <summary>Children draw everywhere.</summary>
    None,

    /// <summary>Children are cut at the clip rectangle.</summary>
    HardClip,

    /// <summary>Children are cut at the clip rectangle and fade out over its softness band.</summary>
    SoftClip,
}
