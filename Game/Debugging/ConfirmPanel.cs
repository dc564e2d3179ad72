using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Lindora.Game.Screens;

namespace Lindora.Game.Debugging;

/// <summary>
/// The question the debugger asks before it deletes anything: the action runs only on 确定删除;
/// 取消 closes the question and changes nothing.
/// </summary>
public sealed class ConfirmPanel
{
    private readonly SceneObject root;
    private readonly Text question;
    private Action? pending;

    /// <summary>Builds the (hidden) question over a parent, which it covers while open.</summary>
    public ConfirmPanel(SceneObject parent)
    {
        root = Ui.Node(parent, "Confirm");
        Ui.Fill(root, Palette.Shade, takesPointer: true);
        var card = Ui.Node(root, "Card", new Vector2(0.5f, 0.5f), new Vector2(620, 360));
        Ui.Fill(card, Palette.Card, takesPointer: true);
        question = Ui.Label(card, "Question", string.Empty, 30, Palette.Ink);
        question.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0.68f), new Vector2(560, 170));
        ConfirmButton = Ui.Button(card, "Yes", "确定删除", Palette.Tomato, new Vector2(0.27f, 0.18f), new Vector2(240, 84), default, Confirm, 30);
        CancelButton = Ui.Button(card, "No", "取消", Palette.Grey, new Vector2(0.73f, 0.18f), new Vector2(240, 84), default, Close, 30);
        root.SetActive(false);
    }

    /// <summary>Whether the question is showing.</summary>
    public bool IsOpen => root.ActiveSelf;

    /// <summary>The question showing now, or null.</summary>
    public string? Question => IsOpen ? question.Content : null;

    /// <summary>The button that runs the action.</summary>
    public Button ConfirmButton { get; }

    /// <summary>The button that closes the question.</summary>
    public Button CancelButton { get; }

    /// <summary>Asks <paramref name="text"/>; <paramref name="action"/> runs only when the player confirms.</summary>
    public void Ask(string text, Action action)
    {
        question.Content = text;
        pending = action;
        root.SetActive(true);
    }

    /// <summary>Closes the question without running its action.</summary>
    public void Close()
    {
        pending = null;
        root.SetActive(false);
    }

    private void Confirm()
    {
        var action = pending;
        Close();
        action?.Invoke();
    }
}
