using System.Numerics;
using Engine.Data;
using Engine.Scenes;
using Engine.UI;

namespace Lindora.Game.Screens;

/// <summary>Small builders for the engine's widgets: every screen of the game is made of these.</summary>
public static class Ui
{
    /// <summary>A child object with a rectangle that fills its parent.</summary>
    public static SceneObject Node(SceneObject parent, string name)
    {
        var o = SceneObject.Create(name);
        o.SetParent(parent);
        o.AddComponent<UIRect>().Stretch();
        return o;
    }

    /// <summary>A child object placed at an anchor of its parent with a size and an offset.</summary>
    public static SceneObject Node(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var o = Node(parent, name);
        o.GetComponent<UIRect>()!.Place(anchor, size, offset);
        return o;
    }

    /// <summary>A child object between two anchors of its parent, moved in by the insets (left, bottom, right, top).</summary>
    public static SceneObject Band(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var o = Node(parent, name);
        var r = o.GetComponent<UIRect>()!;
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.OffsetMin = new Vector2(left, bottom);
        r.OffsetMax = new Vector2(-right, -top);
        return o;
    }

    /// <summary>Paints an object's rectangle a colour; it stops the pointer only when asked to.</summary>
    public static Image Fill(SceneObject o, Color color, bool takesPointer = false)
    {
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = takesPointer;
        return image;
    }

    /// <summary>A text filling a new child of the parent.</summary>
    public static Text Label(SceneObject parent, string name, string content, float size, Color color, TextAlign align = TextAlign.MiddleCenter)
    {
        var text = Node(parent, name).AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = align;
        return text;
    }

    /// <summary>Makes an object a button with a coloured face and a centred caption.</summary>
    public static Button MakeButton(SceneObject o, string caption, Color face, Action onClick, float fontSize = 32)
    {
        Fill(o, face, takesPointer: true);
        var button = o.AddComponent<Button>();
        button.AddClickHandler(onClick);
        if (caption.Length > 0)
        {
            Label(o, "Caption", caption, fontSize, Palette.Light);
        }

        return button;
    }

    /// <summary>A new button placed at an anchor of its parent.</summary>
    public static Button Button(SceneObject parent, string name, string caption, Color face, Vector2 anchor, Vector2 size, Vector2 offset, Action onClick, float fontSize = 32) =>
        MakeButton(Node(parent, name, anchor, size, offset), caption, face, onClick, fontSize);

    /// <summary>
    /// Keeps a rectangle that fills its canvas inside the screen's safe area, clear of a notch and
    /// a home indicator. The safe area is in pixels and the offsets in canvas units.
    /// </summary>
    public static void FitToSafeArea(UIRect rect, Canvas canvas)
    {
        var safe = Engine.Platform.Screen.SafeArea;
        float scale = canvas.ScaleFactor;
        float right = Engine.Platform.Screen.Width - safe.X - safe.Width;
        float top = Engine.Platform.Screen.Height - safe.Y - safe.Height;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(safe.X / scale, safe.Y / scale);
        rect.OffsetMax = new Vector2(-right / scale, -top / scale);
    }

    /// <summary>Sets a button's caption.</summary>
    public static void SetCaption(Button button, string caption)
    {
        if (button.SceneObject.Find("Caption")?.GetComponent<Text>() is { } text)
        {
            text.Content = caption;
        }
    }

    /// <summary>Turns a button on or off, greying it while off.</summary>
    public static void SetEnabled(Button button, bool enabled, Color face)
    {
        button.Interactable = enabled;
        if (button.GetComponent<Image>() is { } image)
        {
            image.Color = enabled ? face : Palette.Grey;
        }
    }
}
