/*
 * Makes the UI toolkit usable from Lua by registering its classes, then wrapping script functions
 * as .NET callbacks. Bind fills one table per class through four group methods, and
 * BindDelegateKinds afterwards adds callback constructors to tables by name. Simple members are
 * bound with typed lambdas; members that carry colours or vectors either take separate number
 * parameters or work on the raw call, reading arguments by position and returning the number of
 * results pushed. The small push and read helpers at the end fix the component order for those raw
 * calls.
 */
using System.Numerics;
using Fernwhistle.Engine.Input;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Rendering;
using Fernwhistle.Engine.UI;
using Fernwhistle.Engine.UI.Tweens;
using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>
/// The UI toolkit classes for scripts, under the lower-camel member names the game's scripts use
/// (label.text, sprite.fillAmount, listener.onClick). Colours, vectors and sizes go in and out as
/// separate numbers, because value types do not cross into the scripts as objects.
/// </summary>
public static class UiToolkitBindings
{
    /// <summary>Binds the classes into the module (the global table); base classes come before the classes that derive from them.</summary>
    public static void Bind(LuaModuleBuilder module)
    {
        // Within the groups the general class is registered first, such as UIWidget before
        // UISprite and UITweener before TweenAlpha. Keep that order when adding a class, or its
        // base will not be there yet when it is registered.
        BindWidgets(module);
        BindContainers(module);
        BindControls(module);
        BindTweens(module);
        // The table takes its name from UIUtility, but its type argument is the empty private
        // class below. The two AddChild entries differ in argument count; the template form also
        // takes two arguments, so it has the name AddChildFrom and cannot be confused with the
        // form that takes a name.
        module.Class<UIUtilityTable>(nameof(UIUtility))
            .Function("AddChild", (SceneObject parent) => UIUtility.AddChild(parent))
            .Function("AddChild", (SceneObject parent, string name) => UIUtility.AddChild(parent, name))
            .Function("AddChildFrom", (SceneObject parent, SceneObject template) => UIUtility.AddChild(parent, template))
            .Function("CalculateNextDepth", (SceneObject root) => UIUtility.CalculateNextDepth(root))
            .Function("SetActive", (SceneObject root, bool active) => UIUtility.SetActiveTree(root, active));
    }

    /// <summary>
    /// Registers the toolkit's callback kinds, each with a constructor in the table of its class
    /// (UIEventListener.VoidDelegate(f), ...). Call after <see cref="Bind"/>, which makes those tables.
    /// </summary>
    /// <summary>The toolkit's 18 callback kinds, each with its constructor in the module of the class it belongs to.</summary>
    public static void BindDelegateKinds(LuaMachine machine)
    {
        // Each lambda receives the script function f and returns a .NET delegate that forwards its
        // arguments to it in the same order. The text is the constructor's name in the script
        // table, so changing it breaks scripts that call it.
        machine.Module(nameof(UIEventListener))
            .DelegateKind<Action<SceneObject>>("VoidDelegate", f => go => f.Invoke(go))
            .DelegateKind<Action<SceneObject, bool>>("BoolDelegate", f => (go, state) => f.Invoke(go, state))
            .DelegateKind<Action<SceneObject, float>>("FloatDelegate", f => (go, delta) => f.Invoke(go, delta))
            .DelegateKind<Action<SceneObject, Vector2>>("VectorDelegate", f => (go, delta) => f.Invoke(go, delta))
            .DelegateKind<Action<SceneObject, SceneObject>>("ObjectDelegate", f => (go, obj) => f.Invoke(go, obj))
            .DelegateKind<Action<SceneObject, Key>>("KeyCodeDelegate", f => (go, key) => f.Invoke(go, key));
        // EventDelegate and UIDrawCall are not among the classes Bind registers, and their names
        // are plain text here, so the compiler does not catch a misspelling as it does with
        // nameof.
        machine.Module("EventDelegate").DelegateKind<Action>("Callback", f => f.Invoke);
        machine.Module("UIDrawCall").DelegateKind<Action<Material>>("OnRenderCallback", f => material => f.Invoke(material));
        // UIGrid and UITable both use the plain Action type under the same constructor name. They
        // stay apart by table only, so a script writes UIGrid.OnReposition(f) or
        // UITable.OnReposition(f) and gets the same delegate type from both.
        machine.Module(nameof(UIGrid)).DelegateKind<Action>("OnReposition", f => f.Invoke);
        machine.Module(nameof(UITable)).DelegateKind<Action>("OnReposition", f => f.Invoke);
        // The validator goes through Validated because the script's answer must be turned into a
        // char. The conversion below it has no name, so it adds no constructor name for scripts;
        // it only tells how a function becomes an Action<UIInput>.
        machine.Module(nameof(UIInput))
            .DelegateKind<Func<string, int, char, char>>("OnValidate", f => (text, at, added) => Validated(f, text, at, added))
            .DelegateConversion<Action<UIInput>>(f => input => f.Invoke(input));
        // The two panel callbacks differ in what the script gets: OnGeometryUpdated calls the
        // function without arguments, OnClippingMoved passes the panel.
        machine.Module(nameof(UIPanel))
            .DelegateKind<Action>("OnGeometryUpdated", f => f.Invoke)
            .DelegateKind<Action<UIPanel>>("OnClippingMoved", f => panel => f.Invoke(panel));
        // OnDragFinished has a named constructor and no arguments, while the unnamed conversion
        // covers callbacks that receive a float.
        machine.Module(nameof(UIProgressBar))
            .DelegateKind<Action>("OnDragFinished", f => f.Invoke)
            .DelegateConversion<Action<float>>(f => value => f.Invoke(value));
        machine.Module(nameof(UIScrollView)).DelegateKind<Action>("OnDragNotification", f => f.Invoke);
        // A post-fill function receives the widget, the offset and the geometry object. A hit
        // check gets two numbers and must answer with a boolean; the point's Z is dropped, so a
        // script cannot test depth there.
        machine.Module(nameof(UIWidget))
            .DelegateKind<Action>("OnDimensionsChanged", f => f.Invoke)
            .DelegateKind<Action<UIWidget, int, UIGeometry>>("OnPostFillCallback", f => (w, offset, g) => f.Invoke(w, offset, g))
            // The point crosses as its x and y, as every vector does.
            .DelegateKind<Func<Vector3, bool>>("HitCheck", f => point => f.Evaluate<float, float, bool>(point.X, point.Y));
        // Only an unnamed conversion is registered for tweens, so there is no constructor to call
        // in the UITweener table; the function receives the tween itself.
        machine.Module(nameof(UITweener)).DelegateConversion<Action<UITweener>>(f => tween => f.Invoke(tween));
    }

    /// <summary>The script's answer as a character: a one-character text or a code; anything else refuses the character.</summary>
    private static char Validated(LuaFunctionHandle validate, string text, int at, char added)
    {
        // The script gets the index unshifted, counted from 0 as in .NET, and the typed character
        // as a one-character text. For "ab", 2 and 'c' it is called with ("ab", 2, "c"). An answer
        // of "C" or the integer 67 gives 'C'. An empty or longer text, a boolean, 0, or 70000,
        // which is above char.MaxValue (65535), gives '\0'. Only the first result counts.
        var answer = validate.Call(text, (long)at, added.ToString())[0] switch
        {
            string { Length: 1 } one => one[0],
            long code and > 0 and <= char.MaxValue => (char)code,
            _ => '\0',
        };
        return answer;
    }

    private static void BindWidgets(LuaModuleBuilder module)
    {
        // Script names do not always mirror the host's: onChange here is OnDimensionsChanged, so
        // it reports size changes, whereas onChange on an input or a progress bar is their own
        // OnChange. finalAlpha has no setter; scripts write alpha instead.
        module.Class<UIWidget>(nameof(UIWidget))
            .Property("enabled", w => w.Enabled, (w, v) => w.Enabled = v)
            .Property("depth", w => w.Depth, (w, v) => w.Depth = v)
            .Property("alpha", w => w.Alpha, (w, v) => w.Alpha = v)
            .Property("width", w => w.Width, (w, v) => w.Width = v)
            .Property("height", w => w.Height, (w, v) => w.Height = v)
            .Property("pivot", w => w.Pivot, (w, v) => w.Pivot = v)
            .Property("finalAlpha", w => w.FinalAlpha)
            .Property("onPostFill", w => w.OnPostFill, (w, v) => w.OnPostFill = v)
            .Property("onChange", w => w.OnDimensionsChanged, (w, v) => w.OnDimensionsChanged = v)
            .Property("hitCheck", w => w.HitCheck, (w, v) => w.HitCheck = v)
            .Function("GetColor", call => PushColor(call, call.Get<UIWidget>(1).Color))
            .Function("SetColor", call =>
            {
                // Argument 1 is the widget, so the colour occupies arguments 2 to 5. Returning 0
                // tells the machine that no results were pushed.
                call.Get<UIWidget>(1).Color = ReadColor(call, 2);
                return 0;
            })
            .Function("SetSize", (UIWidget w, int width, int height) => w.SetSize(width, height))
            .Function("MarkAsChanged", (UIWidget w) => w.MarkAsChanged())
            .ToText(w => w.ToString());

        // Only the sprite's own members are listed. Depth, alpha, size and colour are bound on
        // UIWidget, which is why that class is registered above.
        module.Class<UISprite>(nameof(UISprite))
            .Property("atlas", s => s.Atlas, (s, v) => s.Atlas = v)
            .Property("spriteName", s => s.SpriteName, (s, v) => s.SpriteName = v)
            .Property("type", s => s.Type, (s, v) => s.Type = v)
            .Property("fillDirection", s => s.FillDirection, (s, v) => s.FillDirection = v)
            .Property("fillAmount", s => s.FillAmount, (s, v) => s.FillAmount = v)
            .Property("invert", s => s.Invert, (s, v) => s.Invert = v)
            .Property("flip", s => s.Flip, (s, v) => s.Flip = v)
            .Function("MakePixelPerfect", (UISprite s) => s.MakePixelPerfect());

        // overflowMethod and effectStyle map to Overflow and Effect on the host. The effect colour
        // is not a property because it needs four numbers, and only a setter is bound for it.
        module.Class<UILabel>(nameof(UILabel))
            .Property("text", l => l.Text, (l, v) => l.Text = v)
            .Property("fontSize", l => l.FontSize, (l, v) => l.FontSize = v)
            .Property("alignment", l => l.Alignment, (l, v) => l.Alignment = v)
            .Property("overflowMethod", l => l.Overflow, (l, v) => l.Overflow = v)
            .Property("effectStyle", l => l.Effect, (l, v) => l.Effect = v)
            .Function("SetEffectColor", call =>
            {
                // Same layout as SetColor: the label is argument 1 and red, green, blue and alpha
                // follow from 2 to 5.
                call.Get<UILabel>(1).EffectColor = ReadColor(call, 2);
                return 0;
            })
            .Function("GetPrintedSize", call => PushVector(call, call.Get<UILabel>(1).PrintedSize));

        // Scripts see the host's Texture as mainTexture.
        module.Class<UITexture>(nameof(UITexture))
            .Property("mainTexture", t => t.Texture, (t, v) => t.Texture = v)
            .Function("MakePixelPerfect", (UITexture t) => t.MakePixelPerfect());
    }

    private static void BindContainers(LuaModuleBuilder module)
    {
        // The clip offset is set as a whole. To move only x, a script reads both numbers with
        // GetClipOffset and passes the old y back to SetClipOffset.
        module.Class<UIPanel>(nameof(UIPanel))
            .Property("enabled", p => p.Enabled, (p, v) => p.Enabled = v)
            .Property("depth", p => p.Depth, (p, v) => p.Depth = v)
            .Property("alpha", p => p.Alpha, (p, v) => p.Alpha = v)
            .Property("clipping", p => p.Clipping, (p, v) => p.Clipping = v)
            .Property("onClipMove", p => p.OnClipMove, (p, v) => p.OnClipMove = v)
            .Property("onGeometryUpdated", p => p.OnGeometryUpdated, (p, v) => p.OnGeometryUpdated = v)
            .Function("GetClipOffset", call => PushVector(call, call.Get<UIPanel>(1).ClipOffset))
            .Function("SetClipOffset", (UIPanel p, float x, float y) => p.ClipOffset = new Vector2(x, y))
            .ToText(p => p.ToString());

        // manualWidth and manualHeight write the root's design size, not a size measured on the
        // screen.
        module.Class<UIRoot>(nameof(UIRoot))
            .Property("manualWidth", r => r.DesignWidth, (r, v) => r.DesignWidth = v)
            .Property("manualHeight", r => r.DesignHeight, (r, v) => r.DesignHeight = v)
            .ToText(r => r.ToString());

        // HasSprite reduces the lookup to a boolean, so a script can test for a sprite without
        // receiving the sprite's data. The atlas name is read-only.
        module.Class<UIAtlas>(nameof(UIAtlas))
            .Property("name", a => a.Name)
            .Property("pixelSize", a => a.PixelSize, (a, v) => a.PixelSize = v)
            .Function("HasSprite", (UIAtlas a, string name) => a.GetSprite(name) is not null)
            .ToText(a => a.Name);

        // There are two routes to a new layout: repositionNow sets the grid's flag, and Reposition
        // calls the layout method directly.
        module.Class<UIGrid>(nameof(UIGrid))
            .Property("enabled", g => g.Enabled, (g, v) => g.Enabled = v)
            .Property("arrangement", g => g.Arrangement, (g, v) => g.Arrangement = v)
            .Property("sorting", g => g.Sorting, (g, v) => g.Sorting = v)
            .Property("cellWidth", g => g.CellWidth, (g, v) => g.CellWidth = v)
            .Property("cellHeight", g => g.CellHeight, (g, v) => g.CellHeight = v)
            .Property("maxPerLine", g => g.MaxPerLine, (g, v) => g.MaxPerLine = v)
            .Property("hideInactive", g => g.HideInactive, (g, v) => g.HideInactive = v)
            .Property("repositionNow", g => g.RepositionNow, (g, v) => g.RepositionNow = v)
            .Property("onReposition", g => g.OnReposition, (g, v) => g.OnReposition = v)
            .Function("Reposition", (UIGrid g) => g.Reposition())
            .ToText(g => g.ToString());

        // Padding can be written but not read from scripts. SetPadding replaces both components,
        // so a script that changes one must know the other.
        module.Class<UITable>(nameof(UITable))
            .Property("enabled", t => t.Enabled, (t, v) => t.Enabled = v)
            .Property("columns", t => t.Columns, (t, v) => t.Columns = v)
            .Property("direction", t => t.Direction, (t, v) => t.Direction = v)
            .Property("sorting", t => t.Sorting, (t, v) => t.Sorting = v)
            .Property("hideInactive", t => t.HideInactive, (t, v) => t.HideInactive = v)
            .Property("repositionNow", t => t.RepositionNow, (t, v) => t.RepositionNow = v)
            .Property("onReposition", t => t.OnReposition, (t, v) => t.OnReposition = v)
            .Function("SetPadding", (UITable t, float x, float y) => t.Padding = new Vector2(x, y))
            .Function("Reposition", (UITable t) => t.Reposition())
            .ToText(t => t.ToString());

        // isDragging is read-only, as dragging is reported and not started from here. MoveRelative
        // takes x and y and fills in 0 for z, so a script cannot shift the content in depth.
        module.Class<UIScrollView>(nameof(UIScrollView))
            .Property("enabled", s => s.Enabled, (s, v) => s.Enabled = v)
            .Property("movement", s => s.Movement, (s, v) => s.Movement = v)
            .Property("dragEffect", s => s.DragEffect, (s, v) => s.DragEffect = v)
            .Property("restrictWithinPanel", s => s.RestrictWithinPanel, (s, v) => s.RestrictWithinPanel = v)
            .Property("disableDragIfFits", s => s.DisableDragIfFits, (s, v) => s.DisableDragIfFits = v)
            .Property("isDragging", s => s.IsDragging)
            .Property("onDragStarted", s => s.OnDragStarted, (s, v) => s.OnDragStarted = v)
            .Property("onDragFinished", s => s.OnDragFinished, (s, v) => s.OnDragFinished = v)
            .Property("onStoppedMoving", s => s.OnStoppedMoving, (s, v) => s.OnStoppedMoving = v)
            .Function("ResetPosition", (UIScrollView s) => s.ResetPosition())
            .Function("SetDragAmount", (UIScrollView s, float x, float y, bool updateScrollbars) => s.SetDragAmount(x, y, updateScrollbars))
            .Function("MoveRelative", (UIScrollView s, float x, float y) => s.MoveRelative(new Vector3(x, y, 0f)))
            .Function("RestrictWithinBounds", (UIScrollView s, bool instant) => s.RestrictWithinBounds(instant))
            .Function("UpdateScrollbars", (UIScrollView s, bool recalculateBounds) => s.UpdateScrollbars(recalculateBounds))
            .Function("DisableSpring", (UIScrollView s) => s.DisableSpring())
            .ToText(s => s.ToString());
    }

    private static void BindControls(LuaModuleBuilder module)
    {
        // The handle and bar parts are exposed as widgets under foregroundWidget and
        // backgroundWidget, the host's Foreground and Background. Value, steps and callbacks are
        // bound here and not repeated on UISlider and UIScrollBar, which list only thumb and
        // barSize.
        module.Class<UIProgressBar>(nameof(UIProgressBar))
            .Property("enabled", p => p.Enabled, (p, v) => p.Enabled = v)
            .Property("value", p => p.Value, (p, v) => p.Value = v)
            .Property("numberOfSteps", p => p.NumberOfSteps, (p, v) => p.NumberOfSteps = v)
            .Property("fillDirection", p => p.FillDirection, (p, v) => p.FillDirection = v)
            .Property("foregroundWidget", p => p.Foreground, (p, v) => p.Foreground = v)
            .Property("backgroundWidget", p => p.Background, (p, v) => p.Background = v)
            .Property("onChange", p => p.OnChange, (p, v) => p.OnChange = v)
            .Property("onDragFinished", p => p.OnDragFinished, (p, v) => p.OnDragFinished = v)
            .Function("ForceUpdate", (UIProgressBar p) => p.ForceUpdate())
            .ToText(p => p.ToString());

        module.Class<UISlider>(nameof(UISlider))
            .Property("thumb", s => s.Thumb, (s, v) => s.Thumb = v);

        module.Class<UIScrollBar>(nameof(UIScrollBar))
            .Property("barSize", b => b.BarSize, (b, v) => b.BarSize = v);

        // Two setters do more than store. A nil defaultText becomes an empty string, so the host
        // property does not receive null from here, and writing isSelected calls Select, which
        // takes the wanted state. The getter still reads IsSelected.
        module.Class<UIInput>(nameof(UIInput))
            .Property("enabled", i => i.Enabled, (i, v) => i.Enabled = v)
            .Property("value", i => i.Value, (i, v) => i.Value = v)
            .Property("label", i => i.Label, (i, v) => i.Label = v)
            .Property("defaultText", i => i.DefaultText, (i, v) => i.DefaultText = v ?? string.Empty)
            .Property("characterLimit", i => i.CharacterLimit, (i, v) => i.CharacterLimit = v)
            .Property("isPassword", i => i.IsPassword, (i, v) => i.IsPassword = v)
            .Property("isSelected", i => i.IsSelected, (i, v) => i.Select(v))
            .Property("onSubmit", i => i.OnSubmit, (i, v) => i.OnSubmit = v)
            .Property("onChange", i => i.OnChange, (i, v) => i.OnChange = v)
            .Property("onValidate", i => i.OnValidate, (i, v) => i.OnValidate = v)
            .ToText(i => i.ToString());

        // Get takes the scene object and is called without a receiver. Assigning a callback
        // replaces the whole delegate: if Util.AddClick has added a handler to the same listener
        // with +=, a later listener.onClick = f drops it.
        module.Class<UIEventListener>(nameof(UIEventListener))
            .Function("Get", (SceneObject go) => UIEventListener.Get(go))
            .Property("onClick", l => l.onClick, (l, v) => l.onClick = v)
            .Property("onPress", l => l.onPress, (l, v) => l.onPress = v)
            .Property("onHover", l => l.onHover, (l, v) => l.onHover = v)
            .Property("onDrag", l => l.onDrag, (l, v) => l.onDrag = v)
            .Property("onDragStart", l => l.onDragStart, (l, v) => l.onDragStart = v)
            .Property("onDragEnd", l => l.onDragEnd, (l, v) => l.onDragEnd = v)
            .Property("onScroll", l => l.onScroll, (l, v) => l.onScroll = v)
            .Property("onSelect", l => l.onSelect, (l, v) => l.onSelect = v)
            .Property("onKey", l => l.onKey, (l, v) => l.onKey = v)
            .Property("onDrop", l => l.onDrop, (l, v) => l.onDrop = v)
            .ToText(l => l.ToString());

        // state is read-only; a script changes it with SetState, which also needs the flag for an
        // immediate change.
        module.Class<UIButton>(nameof(UIButton))
            .Property("isEnabled", b => b.IsEnabled, (b, v) => b.IsEnabled = v)
            .Property("state", b => b.ButtonState)
            .Property("tweenTarget", b => b.TweenTarget, (b, v) => b.TweenTarget = v)
            .Property("duration", b => b.Duration, (b, v) => b.Duration = v)
            .Function("SetState", (UIButton b, UIButtonState state, bool immediate) => b.SetState(state, immediate))
            .ToText(b => b.ToString());

        // The pressed and hover scales are write-only for scripts and need three numbers each,
        // even when the scale is the same on all axes.
        module.Class<UIButtonScale>(nameof(UIButtonScale))
            .Property("enabled", b => b.Enabled, (b, v) => b.Enabled = v)
            .Property("tweenTarget", b => b.TweenTarget, (b, v) => b.TweenTarget = v)
            .Property("duration", b => b.Duration, (b, v) => b.Duration = v)
            .Function("SetPressed", (UIButtonScale b, float x, float y, float z) => b.Pressed = new Vector3(x, y, z))
            .Function("SetHover", (UIButtonScale b, float x, float y, float z) => b.Hover = new Vector3(x, y, z))
            .ToText(b => b.ToString());

        // The three variables read static members through a lambda, so a script gets the value at
        // the moment it asks. They have no setter. useEvents belongs to one camera and therefore
        // needs an instance.
        module.Class<UICamera>(nameof(UICamera))
            .Variable("currentTouchObject", () => UICamera.CurrentTouchObject)
            .Variable("hoveredObject", () => UICamera.HoveredObject)
            .Variable("selectedObject", () => UICamera.SelectedObject)
            .Property("useEvents", c => c.UseEvents, (c, v) => c.UseEvents = v)
            .ToText(c => c.ToString());

        // Links the dragged object to its scroll view; a script can point it at another view at
        // run time.
        module.Class<UIDragScrollView>(nameof(UIDragScrollView))
            .Property("scrollView", d => d.ScrollView, (d, v) => d.ScrollView = v)
            .ToText(d => d.ToString());
    }

    private static void BindTweens(LuaModuleBuilder module)
    {
        // The playback members shared by the tweens are bound here, so the classes below add only
        // Begin and, where the value is a single number, from and to. direction has no setter;
        // scripts choose it through PlayForward, PlayReverse, Play or Toggle.
        module.Class<UITweener>(nameof(UITweener))
            .Property("enabled", t => t.Enabled, (t, v) => t.Enabled = v)
            .Property("method", t => t.Method, (t, v) => t.Method = v)
            .Property("style", t => t.Style, (t, v) => t.Style = v)
            .Property("delay", t => t.Delay, (t, v) => t.Delay = v)
            .Property("duration", t => t.Duration, (t, v) => t.Duration = v)
            .Property("tweenGroup", t => t.TweenGroup, (t, v) => t.TweenGroup = v)
            .Property("direction", t => t.Direction)
            .Property("onFinished", t => t.OnFinished, (t, v) => t.OnFinished = v)
            .Function("PlayForward", (UITweener t) => t.PlayForward())
            .Function("PlayReverse", (UITweener t) => t.PlayReverse())
            .Function("Play", (UITweener t, bool forward) => t.Play(forward))
            .Function("Toggle", (UITweener t) => t.Toggle())
            .Function("ResetToBeginning", (UITweener t) => t.ResetToBeginning())
            .Function("Sample", (UITweener t, float factor, bool isFinished) => t.Sample(factor, isFinished))
            .ToText(t => t.ToString());

        // Begin is static and returns the tween, so a script can go on to set delay or onFinished
        // on the result. from and to can be properties because an alpha is one number.
        module.Class<TweenAlpha>(nameof(TweenAlpha))
            .Function("Begin", (SceneObject go, float duration, float alpha) => TweenAlpha.Begin(go, duration, alpha))
            .Property("from", t => t.From, (t, v) => t.From = v)
            .Property("to", t => t.To, (t, v) => t.To = v);

        module.Class<TweenColor>(nameof(TweenColor))
            .Function("Begin", call =>
            {
                // The object is argument 1 and the duration argument 2, so the colour takes 3 to
                // 6. The tween is pushed as the single result, which the returned 1 announces.
                call.Push(TweenColor.Begin(call.Get<SceneObject>(1), call.Get<float>(2), ReadColor(call, 3)));
                return 1;
            });

        module.Class<TweenPosition>(nameof(TweenPosition))
            .Function("Begin", call =>
            {
                // TweenPosition.Begin(go, 0.5, 10, 20, 0) reads 0.5 as the duration and (10, 20,
                // 0) as the vector from arguments 3 to 5.
                call.Push(TweenPosition.Begin(call.Get<SceneObject>(1), call.Get<float>(2), ReadVector3(call, 3)));
                return 1;
            });

        module.Class<TweenRotation>(nameof(TweenRotation))
            .Function("Begin", call =>
            {
                // The rotation is given as three numbers in a Vector3, so scripts pass one value
                // per axis and not the four numbers of a quaternion.
                call.Push(TweenRotation.Begin(call.Get<SceneObject>(1), call.Get<float>(2), ReadVector3(call, 3)));
                return 1;
            });

        module.Class<TweenScale>(nameof(TweenScale))
            .Function("Begin", call =>
            {
                // All three factors are read separately; a uniform scale of 2 is written as 2, 2,
                // 2.
                call.Push(TweenScale.Begin(call.Get<SceneObject>(1), call.Get<float>(2), ReadVector3(call, 3)));
                return 1;
            });

        // Width and height tweens work in whole numbers, unlike the float values of the alpha
        // tween.
        module.Class<TweenWidth>(nameof(TweenWidth))
            .Function("Begin", (SceneObject go, float duration, int width) => TweenWidth.Begin(go, duration, width))
            .Property("from", t => t.From, (t, v) => t.From = v)
            .Property("to", t => t.To, (t, v) => t.To = v);

        module.Class<TweenHeight>(nameof(TweenHeight))
            .Function("Begin", (SceneObject go, float duration, int height) => TweenHeight.Begin(go, duration, height))
            .Property("from", t => t.From, (t, v) => t.From = v)
            .Property("to", t => t.To, (t, v) => t.To = v);
    }

    private static int PushColor(LuaCall call, UIColor color)
    {
        // The push order R, G, B, A is the order ReadColor expects, so a script can write
        // a:SetColor(b:GetColor()) and the four results become the four arguments. The returned 4
        // must match the number of pushes, or the script sees the wrong number of results.
        call.Push(color.R);
        call.Push(color.G);
        call.Push(color.B);
        call.Push(color.A);
        return 4;
    }

    /// <summary>
    /// first is the position of red, and the next three arguments are read as green, blue and
    /// alpha. With first = 2 that is 2 to 5. Alpha is read like the others, with no default given
    /// here.
    /// </summary>
    private static UIColor ReadColor(LuaCall call, int first) =>
        new(call.Get<float>(first), call.Get<float>(first + 1), call.Get<float>(first + 2), call.Get<float>(first + 3));

    /// <summary>
    /// Reads three arguments in a row as x, y and z; with first = 3 these are arguments 3 to 5.
    /// </summary>
    private static Vector3 ReadVector3(LuaCall call, int first) => new(call.Get<float>(first), call.Get<float>(first + 1), call.Get<float>(first + 2));

    private static int PushVector(LuaCall call, Vector2 vector)
    {
        // x goes first, so a script receives it as the first of two results: local x, y =
        // panel:GetClipOffset().
        call.Push(vector.X);
        call.Push(vector.Y);
        return 2;
    }

    /// <summary>
    /// Has no members and is not instantiated here; it only gives the builder a type for the
    /// UIUtility table, whose functions all call static methods and need no receiver.
    /// </summary>
    private sealed class UIUtilityTable;
}
