using System.Numerics;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.UI;

/// <summary>
/// Base of everything the toolkit draws: a rectangle of <see cref="Width"/> by <see cref="Height"/>
/// design units around the object's position, placed by its <see cref="Pivot"/>, drawn in
/// <see cref="Depth"/> order inside its panel with a tint whose alpha also fades the widgets below
/// it. Geometry is rebuilt through <see cref="OnFill"/> only after a change marks it dirty.
/// </summary>
public abstract class UIWidget : Component
{
    [TemplateField] private int depth;
    [TemplateField] private UIColor color = UIColor.White;
    [TemplateField] private int width = 100;
    [TemplateField] private int height = 100;
    [TemplateField] private UIPivot pivot = UIPivot.Center;

    /// <summary>Edges anchored to the parent's rectangle; an unset edge keeps its own place.</summary>
    public UIAnchorSide? LeftAnchor;
    public UIAnchorSide? RightAnchor;
    public UIAnchorSide? BottomAnchor;
    public UIAnchorSide? TopAnchor;

    private readonly UIGeometry geometry = new();
    private bool geometryDirty = true;
    private bool postFillSent;

    /// <summary>
    /// Called after every rebuild with the widget, the vertex count before its fill and the buffers.
    /// The toolkit calls it with offset 0 (each widget has its own buffers) unless the fill already
    /// did through <see cref="SendPostFill"/>.
    /// </summary>
    public Action<UIWidget, int, UIGeometry>? OnPostFill { get; set; }

    /// <summary>Called after the width or height changed.</summary>
    public Action? OnDimensionsChanged { get; set; }

    /// <summary>
    /// Asked with a point in the widget's local space (z = 0) when the pointer is over the widget's
    /// collider; false lets the pointer through, as for the transparent parts of a shaped widget.
    /// </summary>
    public Func<Vector3, bool>? HitCheck { get; set; }

    public int Depth
    {
        get => depth;
        set => depth = value;
    }

    public UIColor Color
    {
        get => color;
        set
        {
            if (color != value)
            {
                color = value;
                MarkAsChanged();
            }
        }
    }

    public float Alpha
    {
        get => color.A;
        set => Color = color.WithAlpha(value);
    }

    public int Width
    {
        get => width;
        set => SetSize(value, height);
    }

    public int Height
    {
        get => height;
        set => SetSize(width, value);
    }

    public UIPivot Pivot
    {
        get => pivot;
        set
        {
            if (pivot != value)
            {
                pivot = value;
                MarkAsChanged();
            }
        }
    }

    public Vector2 PivotOffset => UIPivotOffsets.Of(pivot);

    /// <summary>The widget's rectangle in its own local space.</summary>
    public UIRect LocalRect
    {
        get
        {
            var p = PivotOffset;
            var x0 = -p.X * width;
            var y0 = -p.Y * height;
            return new UIRect(x0, y0, x0 + width, y0 + height);
        }
    }

    /// <summary>The rectangle the geometry covers; the local rectangle unless a widget trims it.</summary>
    public virtual UIRect DrawingDimensions => LocalRect;

    /// <summary>The texture the quads sample; null draws untextured (white) quads.</summary>
    public virtual ImageTexture? MainTexture => null;

    /// <summary>The vertex colour of the fill: the tint with its own alpha, 8 bits per channel.</summary>
    public virtual UIColor32 DrawingColor => color.ToColor32();

    /// <summary>The alpha the widget is drawn with: its own times every widget and panel above it.</summary>
    public float FinalAlpha
    {
        get
        {
            var alpha = color.A;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                alpha *= UISystem.AlphaOf(t.SceneObject);
            }

            return alpha;
        }
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] WorldCorners => LocalRect.Corners(Transform.LocalToWorldMatrix);

    public bool IsGeometryDirty => geometryDirty;

    public void SetSize(int newWidth, int newHeight)
    {
        newWidth = Math.Max(newWidth, 0);
        newHeight = Math.Max(newHeight, 0);
        if (newWidth == width && newHeight == height)
        {
            return;
        }

        width = newWidth;
        height = newHeight;
        MarkAsChanged();
        OnDimensionsChanged?.Invoke();
    }

    /// <summary>Asks for the geometry to be rebuilt before the next draw.</summary>
    public void MarkAsChanged()
    {
        SceneObject.CheckMainThread("A UI widget");
        geometryDirty = true;
    }

    /// <summary>Appends this widget's quads to the buffers; the default draws nothing.</summary>
    protected virtual void OnFill(UIGeometry buffers)
    {
    }

    /// <summary>Calls <see cref="OnPostFill"/> from inside a fill, with the vertex count the fill started at.</summary>
    protected void SendPostFill(int offset, UIGeometry buffers)
    {
        postFillSent = true;
        OnPostFill?.Invoke(this, offset, buffers);
    }

    /// <summary>The current geometry, rebuilt first when something changed.</summary>
    public UIGeometry GetGeometry()
    {
        if (geometryDirty)
        {
            geometryDirty = false;
            geometry.Clear();
            postFillSent = false;
            OnFill(geometry);
            if (!postFillSent)
            {
                OnPostFill?.Invoke(this, 0, geometry);
            }
        }

        return geometry;
    }

    /// <summary>Draw commands beyond the quads (text); called by the draw walk after the quads.</summary>
    internal virtual void EmitExtra(in UIDrawContext context)
    {
    }

    /// <summary>Moves anchored edges onto the parent's rectangle; changes nothing when they already sit there.</summary>
    internal void ApplyAnchors(UIRect parentRect)
    {
        if (LeftAnchor is null && RightAnchor is null && BottomAnchor is null && TopAnchor is null)
        {
            return;
        }

        var rect = LocalRect;
        var pos = Transform.LocalPosition;
        var xMin = pos.X + rect.XMin;
        var xMax = pos.X + rect.XMax;
        var yMin = pos.Y + rect.YMin;
        var yMax = pos.Y + rect.YMax;
        ResolveAxis(LeftAnchor, RightAnchor, parentRect.XMin, parentRect.XMax, ref xMin, ref xMax);
        ResolveAxis(BottomAnchor, TopAnchor, parentRect.YMin, parentRect.YMax, ref yMin, ref yMax);

        var newWidth = (int)MathF.Round(xMax - xMin);
        var newHeight = (int)MathF.Round(yMax - yMin);
        SetSize(newWidth, newHeight);
        var p = PivotOffset;
        var newPos = new Vector3(xMin + (p.X * width), yMin + (p.Y * height), pos.Z);
        if (Vector3.DistanceSquared(newPos, pos) > 1e-6f)
        {
            Transform.LocalPosition = newPos;
        }
    }

    private static void ResolveAxis(UIAnchorSide? low, UIAnchorSide? high, float parentMin, float parentMax, ref float min, ref float max)
    {
        var size = max - min;
        if (low is { } l && high is { } h)
        {
            min = l.Resolve(parentMin, parentMax);
            max = h.Resolve(parentMin, parentMax);
        }
        else if (low is { } onlyLow)
        {
            min = onlyLow.Resolve(parentMin, parentMax);
            max = min + size;
        }
        else if (high is { } onlyHigh)
        {
            max = onlyHigh.Resolve(parentMin, parentMax);
            min = max - size;
        }
    }

    protected internal override void OnEnable() => MarkAsChanged();
}
