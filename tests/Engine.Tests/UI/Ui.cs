using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Builds small UI trees in code for the tests.</summary>
internal static class Ui
{
    public static SceneObject Canvas(string name = "Canvas", float referenceWidth = 720, float referenceHeight = 1280)
    {
        var o = SceneObject.Create(name);
        var c = o.AddComponent<Canvas>();
        c.ReferenceWidth = referenceWidth;
        c.ReferenceHeight = referenceHeight;
        return o;
    }

    /// <summary>A child with a rectangle placed at an anchor with a size (centre offset optional).</summary>
    public static SceneObject Placed(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var o = SceneObject.Create(name);
        o.SetParent(parent);
        o.AddComponent<UIRect>().Place(anchor, size, offset);
        return o;
    }

    /// <summary>A child stretched over its parent with insets (left, bottom, right, top).</summary>
    public static SceneObject Stretched(SceneObject parent, string name, float l = 0, float b = 0, float r = 0, float t = 0)
    {
        var o = SceneObject.Create(name);
        o.SetParent(parent);
        o.AddComponent<UIRect>().Stretch(l, b, r, t);
        return o;
    }

    public static Image Image(this SceneObject o, Data.Color? color = null)
    {
        var image = o.AddComponent<Image>();
        image.Color = color ?? Data.Color.White;
        return image;
    }

    public static Button Button(this SceneObject o, Action onClick)
    {
        o.Image();
        var b = o.AddComponent<Button>();
        b.AddClickHandler(onClick);
        return b;
    }

    public static Platform.ScreenRect Rect(this SceneObject o) => UILayout.ScreenRectOf(o) ?? throw new InvalidOperationException(o.Path + " is not laid out");
}
