namespace Engine.Window;

/// <summary>Raised when no window can be opened: no display, or the graphics device failed.</summary>
public sealed class WindowUnavailableException : Exception
{
    /// <summary>Creates the exception with a reason.</summary>
    public WindowUnavailableException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the exception without a reason.</summary>
    public WindowUnavailableException()
    {
    }

    /// <summary>Creates the exception with a reason and a cause.</summary>
    public WindowUnavailableException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
