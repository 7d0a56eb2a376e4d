using System.Numerics;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Shell.Widgets;

public partial class UIPagedView
{
    /// <summary>
    /// One plain dot per page ("spr_dot_0" ...) and the current-page dot ("spr_current_dot"), cloned
    /// from the two templates beside them and centred on the plain template's position; nothing
    /// without both templates. The templates stay as they are.
    /// </summary>
    public void rebuildDots()
    {
        if (templateDotSpr is null || templateCurrentDotSpr is null)
        {
            return;
        }

        if (dotsGo is not null)
        {
            foreach (var dot in dotsGo)
            {
                World.Destroy(dot);
            }
        }

        var plain = templateDotSpr.Transform;
        var n = totalPages;
        dotBeginX = plain.LocalPosition.X - ((dotSpace * (n * 0.5f)) - (dotSpace * 0.5f));
        dotsGo = new SceneObject[Math.Max(n, 0)];
        for (var i = 0; i < dotsGo.Length; i++)
        {
            var dot = Clone(plain, "spr_dot_" + i, dotBeginX + (dotSpace * i));
            dot.SetActive(i != DotOf(currentPage));
            dotsGo[i] = dot;
        }

        if (currentDotTr is not null)
        {
            World.Destroy(currentDotTr.SceneObject);
        }

        var current = Clone(templateCurrentDotSpr.Transform, "spr_current_dot", dotBeginX + (dotSpace * DotOf(currentPage)));
        current.SetActive(n > 0);
        currentDotTr = current.Transform;
    }

    /// <summary>
    /// The current-page dot moves to the target page's dot, whose plain dot hides while every other shows.
    /// Each dot stands for a page, not for a place in the row: a loop's wraps move pages round the row,
    /// so a place stops naming the page it held, and the dot the player saw hidden last may be any.
    /// </summary>
    public void refreshDots()
    {
        var dot = DotOf(targetPage);
        if (currentDotTr is not null)
        {
            var p = currentDotTr.LocalPosition;
            currentDotTr.LocalPosition = new Vector3(dotBeginX + (dotSpace * dot), p.Y, p.Z);
        }

        if (dotsGo is not { } dots || dot < 0 || dot >= dots.Length)
        {
            return;
        }

        for (var i = 0; i < dots.Length; i++)
        {
            dots[i].SetActive(i != dot);
        }
    }

    /// <summary>The dot of the page at <paramref name="place"/> in the row: with looping its place in name order (the order the loop started in), otherwise the place itself.</summary>
    private int DotOf(int place)
    {
        if (!loop || pageItems is not { } items || place < 0 || place >= items.Length)
        {
            return place;
        }

        var rank = 0;
        foreach (var other in items)
        {
            if (CompareObjectName.Instance.Compare(other, items[place]) < 0)
            {
                rank++;
            }
        }

        return rank;
    }

    private SceneObject Clone(Transform template, string name, float x)
    {
        var clone = World.Instantiate(template.SceneObject, template.Parent);
        clone.Name = name;
        var p = template.LocalPosition;
        clone.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
        clone.Transform.LocalScale = template.LocalScale;
        clone.Transform.LocalRotation = template.LocalRotation;
        return clone;
    }
}
