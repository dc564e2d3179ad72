using Engine.Data;
using Engine.Logging;
using Engine.Platform;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Turns the laid-out canvases into draw commands, back to front, with text broken into lines by a
/// measure of the window's font. Nothing here draws, so tests read what a frame would show.
/// </summary>
public static class UIDrawList
{
    // Each picture that is no file under the resources is told once per host.
    private static readonly HostSlot<HashSet<string>> RefusedPictures = new(() => new(StringComparer.Ordinal));

    /// <summary>The frame as it would be drawn now.</summary>
    public static UIFrame Build(ITextMeasure measure)
    {
        var host = GameHost.Require();
        var commands = new List<UIDrawCommand>();
        foreach (var e in UILayout.Elements())
        {
            var color = Tinted(e.Graphic);
            if (color.A <= 0f)
            {
                continue;
            }

            switch (e.Graphic)
            {
                case Image image:
                    AddImage(commands, host, image, e.Rect, color);
                    break;
                case Text text:
                    AddText(commands, text, e, color, measure);
                    break;
            }
        }

        return new UIFrame(ClearColor(), commands);
    }

    /// <summary>The background of the lowest-depth active camera, or black without one.</summary>
    public static Color ClearColor()
    {
        var camera = LoadedScenes.FindAll<Camera>().OrderBy(c => c.Depth).FirstOrDefault();
        return camera?.BackgroundColor ?? Color.Black;
    }

    /// <summary>Lays out a text in a rectangle: lines broken and aligned, at a whole pixel size.</summary>
    public static TextCommand LayoutText(Text text, ScreenRect rect, float scale, Color color, ITextMeasure measure)
    {
        float px = MathF.Max(1f, MathF.Round(text.FontSize * scale));
        var runs = text.RichText ? RichText.Parse(text.Content, color) : [new TextRun(text.Content, color, false)];
        var broken = TextBreaker.Break(runs, px, rect.Width, text.Wrap, measure);
        float pitch = px * MathF.Max(0.1f, text.LineSpacing);
        float blockHeight = (pitch * (broken.Count - 1)) + px;
        int row = (int)text.Alignment / 3;
        int column = (int)text.Alignment % 3;
        float top = row switch
        {
            0 => rect.YMax(),
            1 => rect.Y + (rect.Height / 2f) + (blockHeight / 2f),
            _ => rect.Y + blockHeight,
        };

        var lines = new List<TextLine>(broken.Count);
        foreach (var b in broken)
        {
            float x = column switch
            {
                0 => rect.X,
                1 => rect.X + ((rect.Width - b.Width) / 2f),
                _ => rect.XMax() - b.Width,
            };
            x = MathF.Round(x);
            float lineTop = MathF.Round(top);
            lines.Add(new TextLine(b.Pieces.Select(p => p with { X = x + p.X }).ToList(), x, lineTop, b.Width));
            top -= pitch;
        }

        return new TextCommand(px, lines);
    }

    private static void AddImage(List<UIDrawCommand> commands, GameHost host, Image image, ScreenRect rect, Color color)
    {
        float fill = image.Type == ImageType.Filled ? image.FillAmount : 1f;
        if (fill <= 0f)
        {
            return;
        }

        string? file = null;
        if (!string.IsNullOrWhiteSpace(image.Picture))
        {
            file = PicturePath.Resolve(host.Resources.Root, image.Picture);
            if (file == null && RefusedPictures.ValueOf(host).Add(image.Picture))
            {
                LogConsole.Warning($"The picture '{image.Picture}' of '{image.SceneObject.Path}' is not a file under the resources folder; a plain colour is drawn.");
            }
        }

        if (file != null)
        {
            commands.Add(new PictureCommand(rect, file, color, fill, image.PreserveAspect));
        }
        else
        {
            commands.Add(new FillRectCommand(rect with { Width = rect.Width * fill }, color));
        }
    }

    private static void AddText(List<UIDrawCommand> commands, Text text, UIElement e, Color color, ITextMeasure measure)
    {
        if (text.Content.Length == 0)
        {
            return;
        }

        var command = LayoutText(text, e.Rect, e.Scale, color, measure);
        if (command.Lines.Any(l => l.Pieces.Count > 0))
        {
            commands.Add(command);
        }
    }

    /// <summary>The graphic's colour, darkened while the button on its object is held down.</summary>
    private static Color Tinted(Graphic g)
    {
        var c = g.Color;
        if (g.SceneObject.GetComponent<Button>() is { IsPressed: true, Interactable: true } b)
        {
            c = new Color(c.R * b.PressedTint.R, c.G * b.PressedTint.G, c.B * b.PressedTint.B, c.A * b.PressedTint.A);
        }

        return c;
    }
}
