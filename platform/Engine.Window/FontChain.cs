namespace Engine.Window;

/// <summary>
/// The fonts that draw text, in order: each character is drawn with the first font that has it.
/// Characters no font has are drawn as a replacement mark.
/// </summary>
public sealed class FontChain
{
    private readonly Dictionary<int, (int Font, int Codepoint)> choices = new();

    /// <summary>Makes a chain of fonts already read.</summary>
    public FontChain(IReadOnlyList<FontFile> fonts, IReadOnlyList<string>? problems = null)
    {
        Fonts = fonts;
        Problems = problems ?? [];
    }

    /// <summary>The fonts, first tried first.</summary>
    public IReadOnlyList<FontFile> Fonts { get; }

    /// <summary>Font files that could not be read.</summary>
    public IReadOnlyList<string> Problems { get; }

    /// <summary>Whether some font of the chain covers Chinese.</summary>
    public bool CoversChinese => Fonts.Any(f => f.Covers(FontLocator.ChineseProbe));

    /// <summary>Reads every readable candidate; unreadable ones are listed in <see cref="Problems"/>.</summary>
    public static FontChain Load(IEnumerable<string> candidates)
    {
        var fonts = new List<FontFile>();
        var problems = new List<string>();
        foreach (var path in candidates)
        {
            var f = FontFile.TryLoad(path, out var problem);
            if (f != null)
            {
                fonts.Add(f);
            }
            else if (problem != null)
            {
                problems.Add(problem);
            }
        }

        return new FontChain(fonts, problems);
    }

    /// <summary>
    /// The font that draws a character and the character it draws (the replacement mark when no
    /// font has it); font -1 when the chain is empty.
    /// </summary>
    public (int Font, int Codepoint) Choose(int codepoint)
    {
        if (choices.TryGetValue(codepoint, out var known))
        {
            return known;
        }

        var choice = Find(codepoint);
        if (choice.Font < 0)
        {
            choice = Find(0xFFFD);
        }

        if (choice.Font < 0)
        {
            choice = Find('?');
        }

        choices[codepoint] = choice;
        return choice;
    }

    private (int Font, int Codepoint) Find(int codepoint)
    {
        for (int i = 0; i < Fonts.Count; i++)
        {
            if (Fonts[i].HasGlyph(codepoint))
            {
                return (i, codepoint);
            }
        }

        return (-1, codepoint);
    }
}
