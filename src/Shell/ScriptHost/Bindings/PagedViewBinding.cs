using Fernwhistle.Engine.Objects;
using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Machine;
using Fernwhistle.Shell.Widgets;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>The paged view and its input forwarder for scripts, under their host member names.</summary>
public static class PagedViewBinding
{
    /// <summary>
    /// Script names are case-sensitive, and totalPages and TotalPages are separate entries over
    /// separate members, so neither can stand in for the other or be merged without checking what
    /// the widget does in each. The same care applies when adding names that differ only in their
    /// first letter.
    /// </summary>
    public static void Bind(LuaModuleBuilder module)
    {
        // pageItems is bound as object? so that its setter can take nil, a Transform array read
        // from a view earlier, or a Lua table. A table is copied into a new array, so later
        // changes to the table do not reach the view. Errors count from 1 as Lua does: if the
        // second entry is not a Transform, the message names pageItems[2], and the old list stays
        // because the throw comes before the assignment. The four function-name properties turn
        // nil into an empty string, so these setters do not store null.
        module.Class<UIPagedView>(nameof(UIPagedView))
            .Property("draggablePanel", v => v.draggablePanel, (v, x) => v.draggablePanel = x)
            .Property("loop", v => v.loop, (v, x) => v.loop = x)
            .Property("widthOfPage", v => v.widthOfPage, (v, x) => v.widthOfPage = x)
            .Property("totalPages", v => v.totalPages, (v, x) => v.totalPages = x)
            .Property<object?>("pageItems", v => v.pageItems, (v, x) => v.pageItems = ToTransforms(x))
            .Property("pageVelocityThreshold", v => v.pageVelocityThreshold, (v, x) => v.pageVelocityThreshold = x)
            .Property("pageWidthThreshold", v => v.pageWidthThreshold, (v, x) => v.pageWidthThreshold = x)
            .Property("pageScrollThreshold", v => v.pageScrollThreshold, (v, x) => v.pageScrollThreshold = x)
            .Property("velocity", v => v.velocity, (v, x) => v.velocity = x)
            .Property("minDragAmountToStart", v => v.minDragAmountToStart, (v, x) => v.minDragAmountToStart = x)
            .Property("templateCurrentDotSpr", v => v.templateCurrentDotSpr, (v, x) => v.templateCurrentDotSpr = x)
            .Property("templateDotSpr", v => v.templateDotSpr, (v, x) => v.templateDotSpr = x)
            .Property("dotSpace", v => v.dotSpace, (v, x) => v.dotSpace = x)
            .Property("eventReceiver", v => v.eventReceiver, (v, x) => v.eventReceiver = x)
            .Property("beginPageFunctionName", v => v.beginPageFunctionName, (v, x) => v.beginPageFunctionName = x ?? string.Empty)
            .Property("endPageFunctionName", v => v.endPageFunctionName, (v, x) => v.endPageFunctionName = x ?? string.Empty)
            .Property("wrapPageLeftFunctionName", v => v.wrapPageLeftFunctionName, (v, x) => v.wrapPageLeftFunctionName = x ?? string.Empty)
            .Property("wrapPageRightFunctionName", v => v.wrapPageRightFunctionName, (v, x) => v.wrapPageRightFunctionName = x ?? string.Empty)
            .Property("CurrentPage", v => v.CurrentPage, (v, x) => v.CurrentPage = x)
            .Property("TotalPages", v => v.TotalPages, (v, x) => v.TotalPages = x)
            .Property("IsAnimating", v => v.IsAnimating)
            .Function("wrapLeft", (UIPagedView v) => v.wrapLeft())
            .Function("wrapRight", (UIPagedView v) => v.wrapRight())
            .Function("pageLeft", (UIPagedView v, int pages, bool wrap) => v.pageLeft(pages, wrap))
            .Function("pageRight", (UIPagedView v, int pages, bool wrap) => v.pageRight(pages, wrap))
            .Function("gotoPage", (UIPagedView v, int page) => v.gotoPage(page))
            .Function("reset", (UIPagedView v) => v.reset())
            .Function("resetLoop", (UIPagedView v) => v.resetLoop())
            .ToText(v => v.ToString());

        // pagedView can be reassigned by a script, which changes the view this object refers to;
        // CachedTr has only a getter.
        module.Class<UIPagedViewContents>(nameof(UIPagedViewContents))
            .Property("pagedView", c => c.pagedView, (c, x) => c.pagedView = x)
            .Property("CachedTr", c => c.CachedTr)
            .ToText(c => c.ToString());
    }

    /// <summary>A script's sequence of transforms (or nil) as the page list.</summary>
    private static Transform[]? ToTransforms(object? value) => value switch
    {
        null => null,
        Transform[] items => items,
        LuaTableHandle table => table.ToArray().Select((item, i) => item as Transform
            ?? throw new ArgumentException($"pageItems[{i + 1}] is {item?.GetType().Name ?? "nil"}, not a Transform.")).ToArray(),
        _ => throw new ArgumentException($"pageItems takes a table of transforms or nil, not {value.GetType().Name}."),
    };
}
