namespace Engine;

/// <summary>A window that shows the host's scenes. Headless hosts have none.</summary>
public interface IHostWindow
{
    /// <summary>Reads the window's events (focus, size, input, close) into the host; once per update frame.</summary>
    void ProcessEvents(GameHost host);

    /// <summary>Draws the scenes as they are now; once per draw frame.</summary>
    void Draw(GameHost host);

    /// <summary>
    /// Whether the application stays in the foreground while another window has the focus (a
    /// desktop window keeps running and drawing; only minimising sends it to the background).
    /// </summary>
    bool RunsWhileUnfocused { get; }
}
