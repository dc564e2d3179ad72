using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace Lindora.Game.Screens;

/// <summary>A short message over the screen that goes away by itself.</summary>
public sealed class Toast
{
    /// <summary>How long a message stays.</summary>
    public const float ShowSeconds = 2.2f;

    private readonly SceneObject root;
    private readonly Text text;
    private float left;

    /// <summary>Builds the (hidden) message box in a parent.</summary>
    public Toast(SceneObject parent)
    {
        root = Ui.Node(parent, "Toast", new Vector2(0.5f, 0.62f), new Vector2(620, 96));
        Ui.Fill(root, Palette.Shade);
        text = Ui.Label(root, "Text", string.Empty, 32, Palette.Light);
        root.SetActive(false);
    }

    /// <summary>The message showing now, or null.</summary>
    public string? Current => root.ActiveSelf ? text.Content : null;

    /// <summary>Shows a message, replacing the one showing.</summary>
    public void Show(string message)
    {
        text.Content = message;
        left = ShowSeconds;
        root.SetActive(true);
    }

    /// <summary>Counts the message's time down.</summary>
    public void Update(float dt)
    {
        if (!root.ActiveSelf)
        {
            return;
        }

        left -= dt;
        if (left <= 0)
        {
            root.SetActive(false);
        }
    }
}
