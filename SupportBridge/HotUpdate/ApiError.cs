namespace Bridge.HotUpdate;

/// <summary>A failure of the hot-patch interface.</summary>
public class ApiError
{
    /// <summary>Whether the failure is an HTTP one.</summary>
    public bool httpError;

    /// <summary>The failure code.</summary>
    public int code;

    /// <summary>The failure text.</summary>
    public string? msg;

    /// <summary>Stores the three values.</summary>
    public ApiError(bool httpError, int code, string? msg)
    {
        this.httpError = httpError;
        this.code = code;
        this.msg = msg;
    }

    /// <summary>An HTTP failure with its code and text.</summary>
    public static ApiError HttpError(int c, string? m) => new(true, c, m);

    /// <summary>An answer that did not match the expected object; the text follows the message directly.</summary>
    public static ApiError JsonFormatError(string? jsonStr) => new(false, -1, "json could nbt match to object" + jsonStr);

    /// <summary>A failure that the interface returned in its state.</summary>
    public static ApiError ReturnError(State state) => new(false, state.code, state.msg);
}
