namespace Engine;

/// <summary>A window that shows the host's scenes. Headless hosts have none.</summary>
public interface IHostWindow
{
    /// <summary>Reads the window's events (focus, size, input, close) into the host; once per update frame.</summary>
    void ProcessEvents(GameHost host);

    /// <summary>Draws the scenes as they are now; once per draw frame.</summary>
    void Draw(GameHost host);
}
