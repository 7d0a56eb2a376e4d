/*
 * Tints are combined as unclamped floats, so products and blends may leave the 0 to 1 range until
 * ToColor32 rounds and limits them to bytes.
 */
namespace Fernwhistle.Engine.UI;

/// <summary>A tint on the floating-point scale where 1 is full intensity.</summary>
public readonly record struct UIColor(float R, float G, float B, float A)
{
    public static readonly UIColor White = new(1f, 1f, 1f, 1f);
    public static readonly UIColor Black = new(0f, 0f, 0f, 1f);
    public static readonly UIColor Clear = new(0f, 0f, 0f, 0f);

    public static UIColor operator *(UIColor a, UIColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public UIColor WithAlpha(float alpha) => new(R, G, B, alpha);

    /// <summary>
    /// Extrapolates when t is outside 0 to 1, as t is not clamped.
    /// </summary>
    public static UIColor Lerp(UIColor a, UIColor b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    public UIColor32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Clamps before the cast, which would otherwise wrap: 1.2 gives 306, stored as 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A vertex colour with 8 bits per channel.</summary>
public readonly record struct UIColor32(byte R, byte G, byte B, byte A)
{
    /// <summary>
    /// Can only fade: factors from 1 up change nothing, negative ones give alpha 0.
    /// </summary>
    public UIColor32 WithAlphaFactor(float factor) =>
        factor >= 1f ? this : new UIColor32(R, G, B, (byte)Math.Clamp((int)MathF.Round(A * factor), 0, 255));
}
