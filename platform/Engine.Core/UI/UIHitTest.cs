using System.Numerics;

namespace Engine.UI;

/// <summary>Finds what the pointer is over: the graphics that take hits, front to back, and the button they belong to.</summary>
public static class UIHitTest
{
    /// <summary>The hit-taking graphics under a point, topmost first.</summary>
    public static List<UIElement> GraphicsAt(Vector2 point)
    {
        var hits = UILayout.Elements().Where(e => e.Graphic.RaycastTarget && e.Rect.Contains(point)).ToList();
        hits.Reverse();
        return hits;
    }

    /// <summary>
    /// The button that a press at a point reaches: the nearest interactable button on the topmost hit
    /// graphic's object or its parents. Null when nothing is hit or the topmost graphic is not part of a button.
    /// </summary>
    public static Button? ButtonAt(Vector2 point)
    {
        var top = GraphicsAt(point).FirstOrDefault();
        if (top.Graphic == null)
        {
            return null;
        }

        for (var o = top.Graphic.SceneObject; o != null; o = o.Parent)
        {
            if (o.GetComponent<Button>() is { } b && b.IsActiveAndEnabled)
            {
                return b.Interactable ? b : null;
            }

            if (o.GetComponent<Canvas>() != null)
            {
                break;
            }
        }

        return null;
    }
}
