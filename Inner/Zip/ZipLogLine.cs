namespace Framework.Inner;

/// <summary>
/// The logger's line form, "&lt;b&gt;[header]&lt;/b&gt; : text", for the standard callbacks: this
/// assembly cannot reach the logger facade, and the callbacks' lines must read the same.
/// </summary>
internal static class ZipLogLine
{
    /// <summary>The line the logger's info call writes for a header and a text.</summary>
    public static string Format(string header, string text) => string.Format(null, "<b>[{0}]</b> : {1}", header, text);
}
