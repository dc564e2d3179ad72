using System.Text;
using Engine.Data;

namespace Engine.UI;

/// <summary>
/// Reads the rich-text tags "&lt;color=VALUE&gt;…&lt;/color&gt;" (a "#rrggbb", "#rrggbbaa" or colour
/// name, quoted or not) and "&lt;b&gt;…&lt;/b&gt;" into runs. Tags nest; a tag left open lasts to
/// the end; anything that is not one of these tags, a closing tag with nothing open among them,
/// stays in the text as written.
/// </summary>
public static class RichText
{
    /// <summary>Splits a text into runs; a tag's colour keeps the base colour's alpha multiplied in.</summary>
    public static List<TextRun> Parse(string text, Color baseColor)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        int bold = 0;
        var current = new StringBuilder();
        Color Now() => colors.Count > 0 ? colors.Peek() : baseColor;

        void Flush()
        {
            if (current.Length > 0)
            {
                runs.Add(new TextRun(current.ToString(), Now(), bold > 0));
                current.Clear();
            }
        }

        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryReadTag(text, i, out int end, out string name, out string? value))
            {
                bool handled = true;
                switch (name)
                {
                    case "color" when value != null && Color.TryParse(value.Trim('"', '\''), out var c):
                        Flush();
                        colors.Push(c with { A = c.A * baseColor.A });
                        break;
                    case "/color" when value == null && colors.Count > 0:
                        Flush();
                        colors.Pop();
                        break;
                    case "b" when value == null:
                        Flush();
                        bold++;
                        break;
                    case "/b" when value == null && bold > 0:
                        Flush();
                        bold--;
                        break;
                    default:
                        handled = false;
                        break;
                }

                if (handled)
                {
                    i = end;
                    continue;
                }
            }

            current.Append(text[i]);
            i++;
        }

        Flush();
        return runs;
    }

    /// <summary>The text without its tags.</summary>
    public static string Strip(string text) => string.Concat(Parse(text, Color.White).Select(r => r.Text));

    private static bool TryReadTag(string text, int start, out int end, out string name, out string? value)
    {
        end = text.IndexOf('>', start + 1);
        name = string.Empty;
        value = null;
        if (end < 0)
        {
            return false;
        }

        string inner = text[(start + 1)..end];
        end++;
        int eq = inner.IndexOf('=');
        name = (eq < 0 ? inner : inner[..eq]).Trim().ToLowerInvariant();
        value = eq < 0 ? null : inner[(eq + 1)..].Trim();
        return name.Length > 0 && !name.Contains('<');
    }
}
