using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.Rendering;

public enum ColorSpace
{
    /// <summary>Colours are blended as stored (sRGB values).</summary>
    Gamma,

    /// <summary>Colours are blended in linear light; vertex colours are converted from sRGB first.</summary>
    Linear,
}

/// <summary>Render settings of the current run.</summary>
public static class QualitySettings
{
    public static ColorSpace ActiveColorSpace
    {
        get => RunContext.Current?.Platform.ColorSpace ?? ColorSpace.Gamma;
        set => RunContext.Require(nameof(QualitySettings)).Platform.ColorSpace = value;
    }

    /// <summary>One sRGB channel (0 to 1) in linear light.</summary>
    public static float GammaToLinear(float value) =>
        value <= 0.04045f ? value / 12.92f : MathF.Pow((value + 0.055f) / 1.055f, 2.4f);
}
