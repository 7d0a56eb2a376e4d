using System.Numerics;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Shell.Widgets;

/// <summary>
/// On the content object of a scrolling list: when it starts, and on each <see cref="InitGrid"/>,
/// the rows far outside the panel's visible area (more than 100 units past an edge) are
/// deactivated and those near it activated, so a long list does not draw its off-screen rows. It
/// does not follow the scrolling by itself; a list that scrolls calls <see cref="InitGrid"/> again.
/// </summary>
public class WrapGrid : Component, IUIRowRecycler
{
    private const float Margin = 100f;

    internal Transform? mTrans;
    internal UIPanel? mPanel;
    internal UIScrollView? mScroll;
    internal bool mHorizontal;
    internal bool mFirstTime = true;
    internal readonly List<Transform> mChildren = [];

    // Kept once: a method group made into a delegate at each call would allocate every time.
    private static readonly Comparison<Transform> ByName = UIGrid.SortByName;

    private Action<UIPanel>? onMove;

    /// <summary>Collects the rows in name order and sets each one's active state by its distance to the visible area.</summary>
    public void InitGrid()
    {
        mTrans = Transform;
        mPanel = GetComponentInParent<UIPanel>()
            ?? throw new InvalidOperationException($"The wrap grid on \"{SceneObject.Name}\" needs a UIPanel on its object or a parent.");
        mScroll = mPanel.GetComponent<UIScrollView>();
        if (mScroll is not null)
        {
            mPanel.OnClipMove = onMove ??= OnMove;
        }

        mTrans.GetChildren(mChildren);
        mChildren.Sort(ByName);
        if (mScroll is null)
        {
            return;
        }

        if (mScroll.Movement == UIScrollMovement.Horizontal)
        {
            mHorizontal = true;
        }
        else if (mScroll.Movement == UIScrollMovement.Vertical)
        {
            mHorizontal = false;
        }

        var toLocal = mPanel.Transform.LocalToWorldMatrix * mTrans.WorldToLocalMatrix;
        var clip = mPanel.FinalClipRect;
        var corner0 = Vector3.Transform(new Vector3(clip.XMin, clip.YMin, 0f), toLocal);
        var corner2 = Vector3.Transform(new Vector3(clip.XMax, clip.YMax, 0f), toLocal);
        var center = Vector3.Lerp(corner0, corner2, 0.5f);
        var offset = mPanel.ClipOffset;
        var own = mTrans.LocalPosition;
        foreach (var child in mChildren)
        {
            var obj = child.SceneObject;
            if (obj == UICamera.CurrentTouchObject)
            {
                continue;
            }

            if (mHorizontal)
            {
                var d = child.LocalPosition.X - center.X + (offset.X - own.X);
                obj.SetActive(d > corner0.X - Margin && d < corner2.X + Margin);
            }
            else
            {
                var d = child.LocalPosition.Y - center.Y + (offset.Y - own.Y);
                var active = d > corner0.Y - Margin && d < corner2.Y + Margin;
                if (obj.ActiveSelf != active)
                {
                    obj.SetActive(active);
                }
            }
        }
    }

    protected override void OnStart()
    {
        InitGrid();
        mFirstTime = false;
    }

    // The panel's clipping-moved notification points here, so nothing else reacts to the list's
    // scrolling through this panel; the rows change only on InitGrid.
    private void OnMove(UIPanel panel)
    {
    }
}
