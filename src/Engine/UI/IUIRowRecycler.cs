namespace Fernwhistle.Engine.UI;

/// <summary>
/// A component on a scrolling list's content that deactivates the list's far-off rows. The rows it put away still
/// belong to the list, so the scroll view's bounds keep them: resetting the list goes to its first row, not to the
/// first one that happens to be active.
/// </summary>
public interface IUIRowRecycler;
