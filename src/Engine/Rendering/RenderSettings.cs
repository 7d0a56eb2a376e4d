using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Engine.Rendering;

/// <summary>
/// Scene-wide lighting of the current run: every renderer's colours are multiplied by
/// <see cref="AmbientLight"/> (white leaves them as they are; alpha is not lit, nor are widgets).
/// </summary>
public sealed class RenderSettings
{
    private UIColor ambientLight = UIColor.White;

    public static UIColor AmbientLight
    {
        get => RunContext.Current is { } run ? Of(run).ambientLight : UIColor.White;
        set => Of(RunContext.Require(nameof(RenderSettings))).ambientLight = value;
    }

    /// <summary>Lights the colours of <paramref name="geometry"/> by the ambient light.</summary>
    internal static void Light(UIGeometry geometry)
    {
        var light = AmbientLight;
        if (light == UIColor.White)
        {
            return;
        }

        var colors = geometry.Colors;
        for (var i = 0; i < colors.Count; i++)
        {
            var c = colors[i];
            colors[i] = new UIColor32(Scale(c.R, light.R), Scale(c.G, light.G), Scale(c.B, light.B), c.A);
        }
    }

    private static byte Scale(byte channel, float factor) => (byte)Math.Clamp((int)MathF.Round(channel * factor), 0, 255);

    private static RenderSettings Of(RunContext run) => run.Service(static _ => new RenderSettings());
}
