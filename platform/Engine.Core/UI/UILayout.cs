/*
 * Computes screen rectangles for UI objects afresh from the live scene tree on each call, keeping
 * no state between calls. Elements takes the sorted root canvases and walks each one depth first,
 * while ScreenRectOf climbs from one object to its canvas and comes back down the same path. Both
 * rely on Place for each parent-to-child step, so drawing, hit testing and single lookups share
 * one set of geometry rules. Place hands horizontal positions to RowSlot when the parent is an
 * enabled row.
 */
using System.Numerics;
using Engine.Platform;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Lays out the active canvases on the current screen. Each canvas covers the screen; below it each
/// object's rectangle comes from its parent's through its <see cref="UIRect"/> (an object without
/// one takes its parent's rectangle), scaled about its pivot by the object's local scale.
/// Everything is in screen pixels, origin bottom left.
/// </summary>
public static class UILayout
{
    /// <summary>The root canvases to draw, back to front: by sorting layer, then order, then hierarchy.</summary>
    public static List<Canvas> CanvasesInDrawOrder()
    {
        var found = new List<Canvas>();
        foreach (var root in LoadedScenes.Roots)
        {
            CollectRootCanvases(root, found);
        }

        // The collection index breaks ties, so of two canvases with equal layer and order, the one
        // later in the hierarchy draws on top.
        return found
            .Select((c, index) => (c, index))
            .OrderBy(p => SortingLayers.Order(p.c.SortingLayerName))
            .ThenBy(p => p.c.SortingOrder)
            .ThenBy(p => p.index)
            .Select(p => p.c)
            .ToList();
    }

    /// <summary>Every visible graphic of the active canvases, back to front.</summary>
    public static List<UIElement> Elements()
    {
        var screen = GameHost.Require().Screen;
        var elements = new List<UIElement>();
        foreach (var canvas in CanvasesInDrawOrder())
        {
            var full = new ScreenRect(0, 0, screen.Width, screen.Height);
            Visit(canvas.SceneObject, full, canvas.ScaleFor(screen.Width, screen.Height), elements);
        }

        return elements;
    }

    /// <summary>An object's rectangle on screen now, or null when it is not active under a canvas.</summary>
    public static ScreenRect? ScreenRectOf(SceneObject target)
    {
        if (!target.ActiveInHierarchy)
        {
            return null;
        }

        var chain = new List<SceneObject>();
        Canvas? canvas = null;
        for (var o = target; o != null; o = o.Parent)
        {
            chain.Add(o);
            if (o.GetComponent<Canvas>() is { } c)
            {
                // There is no break here: a canvas found higher up replaces the earlier one, so
                // nested canvases resolve to the outermost.
                canvas = c;
            }
        }

        if (canvas == null)
        {
            return null;
        }

        var screen = GameHost.Require().Screen;
        var rect = new ScreenRect(0, 0, screen.Width, screen.Height);
        float scale = canvas.ScaleFor(screen.Width, screen.Height);
        int top = chain.IndexOf(canvas.SceneObject);
        // The chain runs from the target upwards, so counting down from just below the canvas
        // visits parents before children. When the target is the canvas itself the loop is skipped
        // and the full screen is returned.
        for (int i = top - 1; i >= 0; i--)
        {
            (rect, scale) = Place(chain[i], chain[i + 1], rect, scale);
        }

        return rect;
    }

    private static void CollectRootCanvases(SceneObject o, List<Canvas> found)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        if (o.GetComponent<Canvas>() is { } canvas && canvas.IsActiveAndEnabled)
        {
            found.Add(canvas);
            // Stopping here keeps a canvas nested under this one from becoming a root too, which
            // would list its graphics twice.
            return;
        }

        foreach (var child in o.Children)
        {
            CollectRootCanvases(child, found);
        }
    }

    private static void Visit(SceneObject o, ScreenRect rect, float scale, List<UIElement> into)
    {
        foreach (var c in o.Components)
        {
            if (c is Graphic g && g.IsActiveAndEnabled)
            {
                // An object's own graphics go in before its children's, so children draw over it;
                // UIHitTest reverses this order to find the topmost.
                into.Add(new UIElement(g, rect, scale));
            }
        }

        foreach (var child in o.Children)
        {
            if (!child.ActiveInHierarchy)
            {
                continue;
            }

            var (childRect, childScale) = Place(child, o, rect, scale);
            Visit(child, childRect, childScale, into);
        }
    }

    /// <summary>A child's rectangle and scale from its parent's.</summary>
    private static (ScreenRect Rect, float Scale) Place(SceneObject child, SceneObject parent, ScreenRect p, float scale)
    {
        float minX, minY, maxX, maxY;
        var r = child.GetComponent<UIRect>();
        if (r == null)
        {
            (minX, minY, maxX, maxY) = (p.X, p.Y, p.XMax(), p.YMax());
        }
        else
        {
            // Anchors are fractions of the parent, offsets are canvas units turned into pixels.
            // With a parent at 0 of width 1000, both anchors 0.5, offsets -50 and 50 and scale 2,
            // the child spans 400 to 600.
            minX = p.X + (p.Width * r.AnchorMin.X) + (r.OffsetMin.X * scale);
            minY = p.Y + (p.Height * r.AnchorMin.Y) + (r.OffsetMin.Y * scale);
            maxX = p.X + (p.Width * r.AnchorMax.X) + (r.OffsetMax.X * scale);
            maxY = p.Y + (p.Height * r.AnchorMax.Y) + (r.OffsetMax.Y * scale);
            if (parent.GetComponent<HorizontalLayout>() is { IsActiveAndEnabled: true } row)
            {
                (minX, maxX) = RowSlot(parent, child, row, p, scale);
            }
        }

        float local = child.LocalScale;
        var pivot = r?.Pivot ?? new Vector2(0.5f, 0.5f);
        // The pivot point stays fixed while the edges move towards or away from it: 100 to 300
        // with pivot 0.5 and local scale 0.5 becomes 150 to 250. The returned scale includes the
        // local one, so descendants' offsets shrink or grow too.
        float px = minX + ((maxX - minX) * pivot.X);
        float py = minY + ((maxY - minY) * pivot.Y);
        minX = px + ((minX - px) * local);
        maxX = px + ((maxX - px) * local);
        minY = py + ((minY - py) * local);
        maxY = py + ((maxY - py) * local);
        return (new ScreenRect(minX, minY, maxX - minX, maxY - minY), scale * local);
    }

    private static (float Min, float Max) RowSlot(SceneObject parent, SceneObject child, HorizontalLayout row, ScreenRect p, float scale)
    {
        float Width(UIRect r) => (p.Width * (r.AnchorMax.X - r.AnchorMin.X)) + ((r.OffsetMax.X - r.OffsetMin.X) * scale);

        // Inactive children and those without a UIRect take no slot and no spacing.
        var members = parent.Children.Where(c => c.ActiveInHierarchy && c.GetComponent<UIRect>() != null).ToList();
        float total = members.Sum(m => Width(m.GetComponent<UIRect>()!)) + (row.Spacing * scale * Math.Max(0, members.Count - 1));
        // Two 100-wide children with spacing 40 at scale 1 total 240, so in a parent 800 wide at 0
        // they span 280 to 380 and 420 to 520.
        float x = p.X + ((p.Width - total) / 2f);
        foreach (var m in members)
        {
            float w = Width(m.GetComponent<UIRect>()!);
            if (m == child)
            {
                return (x, x + w);
            }

            x += w + (row.Spacing * scale);
        }

        // A child that is not among the members gets a zero-width slot past the end of the row.
        return (x, x);
    }
}
