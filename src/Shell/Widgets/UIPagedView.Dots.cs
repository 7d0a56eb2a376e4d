using System.Numerics;
using Fernwhistle.Engine;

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
            dot.SetActive(i != currentPage);
            dotsGo[i] = dot;
        }

        if (currentDotTr is not null)
        {
            World.Destroy(currentDotTr.SceneObject);
        }

        var current = Clone(templateCurrentDotSpr.Transform, "spr_current_dot", dotBeginX + (dotSpace * currentPage));
        current.SetActive(n > 0);
        currentDotTr = current.Transform;
    }

    /// <summary>The current-page dot moves to the target page, whose plain dot hides while the last target's shows again.</summary>
    public void refreshDots(int lastTargetPage)
    {
        if (currentDotTr is not null)
        {
            var p = currentDotTr.LocalPosition;
            currentDotTr.LocalPosition = new Vector3(dotBeginX + (dotSpace * targetPage), p.Y, p.Z);
        }

        if (dotsGo is not { } dots || targetPage < 0 || targetPage >= dots.Length)
        {
            return;
        }

        if (lastTargetPage >= 0 && lastTargetPage < dots.Length)
        {
            dots[lastTargetPage].SetActive(true);
        }

        dots[targetPage].SetActive(false);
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
