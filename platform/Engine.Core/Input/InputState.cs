using System.Numerics;

namespace Engine.Input;

/// <summary>
/// The input of one update frame: pointer position and presses, keys held, pressed and released, and
/// typed text. The window (or a test) feeds events in between frames; at the start of each frame
/// the host turns what was fed into the snapshot that components read during that frame. Positions
/// are screen pixels with the origin at the bottom left, as the UI lays out. Main thread only.
/// </summary>
public sealed class InputState
{
    private readonly List<PointerEvent> fedPointer = new();
    private readonly List<(Key Key, bool Down)> fedKeys = new();
    private readonly System.Text.StringBuilder fedText = new();
    private readonly List<PointerEvent> pointerEvents = new();
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> pressed = new();
    private readonly HashSet<Key> released = new();
    private Vector2 fedPosition;
    private bool fedPointerHeld;

    /// <summary>Where the pointer is, in screen pixels from the bottom left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Whether the pointer is down.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>Whether the pointer went down in this frame.</summary>
    public bool PointerPressed => pointerEvents.Any(e => e.Kind == PointerEventKind.Pressed);

    /// <summary>Whether the pointer came up in this frame.</summary>
    public bool PointerReleased => pointerEvents.Any(e => e.Kind == PointerEventKind.Released);

    /// <summary>The presses and releases of this frame, in the order they happened.</summary>
    public IReadOnlyList<PointerEvent> PointerEvents => pointerEvents;

    /// <summary>Whether this frame has a press or release of the pointer or of a key, or typed text.</summary>
    public bool HasEvents => pointerEvents.Count > 0 || pressed.Count > 0 || released.Count > 0 || TypedText.Length > 0;

    /// <summary>The text typed in this frame.</summary>
    public string TypedText { get; private set; } = string.Empty;

    /// <summary>Whether a key is held down.</summary>
    public bool KeyHeld(Key key) => held.Contains(key);

    /// <summary>Whether a key went down in this frame.</summary>
    public bool KeyPressed(Key key) => pressed.Contains(key);

    /// <summary>Whether a key came up in this frame.</summary>
    public bool KeyReleased(Key key) => released.Contains(key);

    /// <summary>Feeds a pointer move.</summary>
    public void MovePointer(Vector2 position) => fedPosition = position;

    /// <summary>Feeds a pointer press at a position.</summary>
    public void PressPointer(Vector2 position)
    {
        fedPosition = position;
        fedPointerHeld = true;
        fedPointer.Add(new PointerEvent(PointerEventKind.Pressed, position));
    }

    /// <summary>Feeds a pointer release at a position.</summary>
    public void ReleasePointer(Vector2 position)
    {
        fedPosition = position;
        fedPointerHeld = false;
        fedPointer.Add(new PointerEvent(PointerEventKind.Released, position));
    }

    /// <summary>Feeds a press and a release at one position: a click, seen in the next frame.</summary>
    public void Click(Vector2 position)
    {
        PressPointer(position);
        ReleasePointer(position);
    }

    /// <summary>Feeds a key going down.</summary>
    public void PressKey(Key key) => fedKeys.Add((key, true));

    /// <summary>Feeds a key coming up.</summary>
    public void ReleaseKey(Key key) => fedKeys.Add((key, false));

    /// <summary>Feeds typed text.</summary>
    public void TypeText(string text) => fedText.Append(text);

    /// <summary>Makes the snapshot of a new frame from what was fed since the last one.</summary>
    internal void BeginFrame()
    {
        pointerEvents.Clear();
        pointerEvents.AddRange(fedPointer);
        fedPointer.Clear();
        PointerPosition = fedPosition;
        PointerHeld = fedPointerHeld;

        pressed.Clear();
        released.Clear();
        foreach (var (key, down) in fedKeys)
        {
            if (down)
            {
                if (held.Add(key))
                {
                    pressed.Add(key);
                }
            }
            else if (held.Remove(key))
            {
                released.Add(key);
            }
        }

        fedKeys.Clear();
        TypedText = fedText.ToString();
        fedText.Clear();
    }
}
