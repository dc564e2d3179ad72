using Engine.Logging;

namespace Bridge.Logger;

/// <summary>
/// The one logging facade of the launcher and of the game code it loads. Every line is a bold
/// header in square brackets and a text, in the rich-text markup of the log console.
/// </summary>
public static class TamskLogger
{
    /// <summary>Line format: header, text.</summary>
    public const string InfoFormat = "<b>[{0}]</b> : {1}";

    /// <summary>Line format: colour (eight hex digits, no '#'), header, text.</summary>
    public const string InfoFormatWithColor = "<b><color=#{0}>[{1}]</color></b> : {2}";

    /// <summary>The colour used when a colour argument is null or empty.</summary>
    public const string DefaultColorStr = "2ee3ecff";

    /// <summary>Named colours for <see cref="Log(TextCol, string, string)"/>.</summary>
    public enum TextCol
    {
        /// <summary>"cyan".</summary>
        Cyan = 0,

        /// <summary>"magenta".</summary>
        Magenta = 1,

        /// <summary>"#66ff66ff".</summary>
        Green = 2,

        /// <summary>"yellow".</summary>
        Yellow = 3,

        /// <summary>"white".</summary>
        White = 4,

        /// <summary>"7799d6ff".</summary>
        Blue = 5,

        /// <summary>"ff6666ff".</summary>
        Red = 6,

        /// <summary>"#bd868dff".</summary>
        System = 7,

        /// <summary>"#4fba70ff".</summary>
        View = 8,

        /// <summary>"#adc555ff".</summary>
        ServerReq = 9,

        /// <summary>"#cdd585ff".</summary>
        ServerResp = 10,
    }

    /// <summary>
    /// The colour text written into the tag for each <see cref="TextCol"/>, exactly as it stands
    /// (some with '#', some without). Read-only, so worker threads may log with it.
    /// </summary>
    public static readonly IReadOnlyDictionary<TextCol, string> TextCol2StrMap = new Dictionary<TextCol, string>
    {
        [TextCol.Cyan] = "cyan",
        [TextCol.Magenta] = "magenta",
        [TextCol.Green] = "#66ff66ff",
        [TextCol.Yellow] = "yellow",
        [TextCol.White] = "white",
        [TextCol.Blue] = "7799d6ff",
        [TextCol.Red] = "ff6666ff",
        [TextCol.System] = "#bd868dff",
        [TextCol.View] = "#4fba70ff",
        [TextCol.ServerReq] = "#adc555ff",
        [TextCol.ServerResp] = "#cdd585ff",
    };

    /// <summary>Writes an info line.</summary>
    public static void Log(string? header, string? info) => LogConsole.Info(Plain(header, info));

    /// <summary>Writes an info line with a coloured header.</summary>
    public static void Log(string? color, string? header, string? info) => LogConsole.Info(Coloured(color, header, info));

    /// <summary>Writes an info line wholly in a named colour.</summary>
    public static void Log(TextCol textCol, string? header, string? info) =>
        LogConsole.Info("<color=" + TextCol2StrMap[textCol] + ">" + Plain(header, info) + "</color>");

    /// <summary>Writes a warning line.</summary>
    public static void Warning(string? header, string? warning) => LogConsole.Warning(Plain(header, warning));

    /// <summary>Writes a warning line with a coloured header.</summary>
    public static void Warning(string? color, string? header, string? warning) => LogConsole.Warning(Coloured(color, header, warning));

    /// <summary>Writes an error line.</summary>
    public static void Error(string? header, string? error) => LogConsole.Error(Plain(header, error));

    /// <summary>Writes an error line with a coloured header.</summary>
    public static void Error(string? color, string? header, string? error) => LogConsole.Error(Coloured(color, header, error));

    /// <summary>Editor-only output: a device build writes nothing.</summary>
    public static void EditorInfo(string? header, string? info)
    {
        _ = header;
        _ = info;
    }

    /// <summary>Editor-only output: a device build writes nothing.</summary>
    public static void EditorInfo(TextCol textCol, string? header, string? info)
    {
        _ = textCol;
        _ = header;
        _ = info;
    }

    /// <summary>Raises an error whose message is the formatted line; nothing is logged.</summary>
    public static void Exception(string? header, string? error) =>
        throw new Exception(Plain(header, error));

    private static string Plain(string? header, string? text) => string.Format(System.Globalization.CultureInfo.InvariantCulture, InfoFormat, header, text);

    private static string Coloured(string? color, string? header, string? text) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, InfoFormatWithColor, string.IsNullOrEmpty(color) ? DefaultColorStr : color, header, text);
}
