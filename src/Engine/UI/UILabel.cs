/*
 * Turns a string into positioned lines and sends them to the draw backend. Setters only mark the
 * layout stale; the work waits until a size, rectangle or line list is read or the label is drawn,
 * and each of those paths runs EnsureLayout first. That call fills the shared line list and
 * printed size, and in the resizing modes also changes the widget's own size, so even reading a
 * property can resize it. Drawing then places each line from the widget's rectangle, alignment and
 * pivot.
 */
using System.Numerics;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.UI;

/// <summary>
/// A widget that shows text in any script, laid out with <see cref="UIFontMetrics.Current"/>:
/// aligned in its width, wrapped unless it resizes freely, with an optional shadow or outline.
/// Layout runs again only after the text, its settings, the width or the metrics change.
/// </summary>
public sealed class UILabel : UIWidget
{
    [TemplateField] private string text = "";
    [TemplateField] private int fontSize = 24;
    [TemplateField] private UITextAlignment alignment;
    [TemplateField] private UILabelOverflow overflow;
    [TemplateField] private float spacingY;

    public UILabelEffect Effect;
    public UIColor EffectColor = UIColor.Black;
    public Vector2 EffectDistance = new(1f, 1f);

    /// <summary>
    /// Each entry is a start and length into the text field, so it is only valid for the string it
    /// was laid out from.
    /// </summary>
    private readonly List<UITextLine> lines = [];
    private bool layoutDirty = true;
    private int layoutWidth = -1;
    private int layoutMetrics = -1;
    private Vector2 printedSize;

    public string Text
    {
        get => text;
        set
        {
            // Null is stored as an empty string, and an equal value returns without a thread check
            // or a new layout.
            value ??= "";
            if (value != text)
            {
                SceneObject.CheckMainThread("UILabel.Text");
                text = value;
                layoutDirty = true;
            }
        }
    }

    public int FontSize
    {
        get => fontSize;
        // Zero and negative sizes become 1.
        set { fontSize = Math.Max(1, value); layoutDirty = true; }
    }

    public UITextAlignment Alignment
    {
        get => alignment;
        // Needs no new layout: line widths stay the same, and the horizontal position is worked
        // out from them on every read and draw.
        set => alignment = value;
    }

    public UILabelOverflow Overflow
    {
        get => overflow;
        set { overflow = value; layoutDirty = true; }
    }

    /// <summary>Extra space between lines, in design units.</summary>
    public float SpacingY
    {
        get => spacingY;
        set { spacingY = value; layoutDirty = true; }
    }

    public float LineHeight => UIFontMetrics.Current.LineHeight(fontSize) + spacingY;

    /// <summary>Size of the laid-out text in design units.</summary>
    public Vector2 PrintedSize
    {
        get
        {
            EnsureLayout();
            return printedSize;
        }
    }

    /// <summary>Where the laid-out text lies in the widget's local space: the block of its lines, as drawn.</summary>
    internal UIRect PrintedRect
    {
        get
        {
            EnsureLayout();
            // Read after EnsureLayout, which may have just resized the widget.
            var rect = LocalRect;
            var top = TextTop(rect);
            var left = alignment switch
            {
                UITextAlignment.Center => rect.Center.X - (printedSize.X * 0.5f),
                UITextAlignment.Right => rect.XMax - printedSize.X,
                _ => rect.XMin,
            };
            return new UIRect(left, top - printedSize.Y, left + printedSize.X, top);
        }
    }

    /// <summary>The lines as laid out now.</summary>
    public IReadOnlyList<UITextLine> Lines
    {
        get
        {
            EnsureLayout();
            // This is the label's own list, not a copy; a later layout rewrites it.
            return lines;
        }
    }

    private void EnsureLayout()
    {
        var wraps = overflow != UILabelOverflow.ResizeFreely;
        // Width counts only when wrapping, since freely resizing text is laid out with width 0,
        // meaning no limit.
        if (!layoutDirty && layoutMetrics == UIFontMetrics.Version && (!wraps || layoutWidth == Width))
        {
            return;
        }

        var metrics = UIFontMetrics.Current;
        UITextLayout.Layout(text, fontSize, wraps ? Width : 0f, metrics, lines);
        if (overflow == UILabelOverflow.ClampContent)
        {
            // The last line has no spacing below it, so one spacing is added before dividing. With
            // a LineHeight of 30 that includes spacing 6, a Height of 84 gives 90 / 30 = 3 lines,
            // not 2. At least one line stays, however low the widget.
            var fit = Math.Max(1, (int)((Height + spacingY) / LineHeight));
            if (lines.Count > fit)
            {
                lines.RemoveRange(fit, lines.Count - fit);
            }
        }

        var widest = 0f;
        foreach (var line in lines)
        {
            widest = MathF.Max(widest, line.Width);
        }

        printedSize = new Vector2(widest, (lines.Count * LineHeight) - spacingY);
        layoutDirty = false;
        layoutMetrics = UIFontMetrics.Version;
        switch (overflow)
        {
            case UILabelOverflow.ResizeFreely:
                // Rounded up so the whole-number size still holds the text: 40.2 becomes 41.
                SetSize((int)MathF.Ceiling(printedSize.X), (int)MathF.Ceiling(printedSize.Y));
                break;
            case UILabelOverflow.ResizeHeight:
                SetSize(Width, (int)MathF.Ceiling(printedSize.Y));
                break;
        }

        // Taken after SetSize, so it matches the width the widget ends up with.
        layoutWidth = Width;
    }

    internal override void EmitExtra(in UIDrawContext context)
    {
        // Runs before the empty check so that an empty label still gets its size updated.
        EnsureLayout();
        if (text.Length == 0)
        {
            return;
        }

        var rect = LocalRect;
        var lineHeight = LineHeight;
        var top = TextTop(rect);
        var pixelSize = fontSize * context.PixelsPerUnit;
        var mainColor = Color;
        // The effect fades with the text: alpha 0.5 on both gives 0.25.
        var effectColor = EffectColor.WithAlpha(EffectColor.A * mainColor.A);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var x = alignment switch
            {
                UITextAlignment.Center => rect.Center.X - (line.Width * 0.5f),
                UITextAlignment.Right => rect.XMax - line.Width,
                _ => rect.XMin,
            };
            var y = top - (i * lineHeight);
            // Sampled once at the line's centre, so a whole line shares one fade.
            var fade = context.Alpha * context.FadeAt(context.ToScreen(x + (line.Width * 0.5f), y - (lineHeight * 0.5f)));
            if (fade <= 0f)
            {
                continue;
            }

            // Effect copies go out before the main text so that it lies over them. Local y grows
            // upwards, so subtracting the distance moves a shadow down.
            switch (Effect)
            {
                case UILabelEffect.Shadow:
                    EmitLine(context, line, x + EffectDistance.X, y - EffectDistance.Y, pixelSize, effectColor, fade);
                    break;
                case UILabelEffect.Outline:
                    EmitLine(context, line, x - EffectDistance.X, y + EffectDistance.Y, pixelSize, effectColor, fade);
                    EmitLine(context, line, x + EffectDistance.X, y + EffectDistance.Y, pixelSize, effectColor, fade);
                    EmitLine(context, line, x - EffectDistance.X, y - EffectDistance.Y, pixelSize, effectColor, fade);
                    EmitLine(context, line, x + EffectDistance.X, y - EffectDistance.Y, pixelSize, effectColor, fade);
                    break;
            }

            EmitLine(context, line, x, y, pixelSize, mainColor, fade);
        }
    }

    // The first line's top: the text block keeps to the side of the rectangle its pivot is on.
    private float TextTop(UIRect rect) => PivotOffset.Y switch
    {
        >= 1f => rect.YMax,
        <= 0f => rect.YMin + printedSize.Y,
        _ => rect.Center.Y + (printedSize.Y * 0.5f),
    };

    private void EmitLine(in UIDrawContext context, UITextLine line, float x, float y, float pixelSize, UIColor color, float fade)
    {
        if (line.Length == 0)
        {
            return;
        }

        context.Backend.DrawText(text, line.Start, line.Length, context.ToScreen(x, y), pixelSize, color.ToColor32().WithAlphaFactor(fade));
    }
}
