using Engine.Data;

namespace Lindora.Game.Screens;

/// <summary>The game's colours.</summary>
public static class Palette
{
    /// <summary>The wall behind everything.</summary>
    public static readonly Color Wall = new(0.99f, 0.95f, 0.87f);

    /// <summary>Panels and cards.</summary>
    public static readonly Color Card = new(1f, 0.88f, 0.70f);

    /// <summary>Wooden counter.</summary>
    public static readonly Color Wood = new(0.62f, 0.40f, 0.24f);

    /// <summary>Dark wood, for edges.</summary>
    public static readonly Color DarkWood = new(0.42f, 0.26f, 0.15f);

    /// <summary>Kitchen tiles.</summary>
    public static readonly Color Tile = new(0.86f, 0.93f, 0.94f);

    /// <summary>Main text.</summary>
    public static readonly Color Ink = new(0.27f, 0.18f, 0.12f);

    /// <summary>Text on dark buttons.</summary>
    public static readonly Color Light = new(1f, 0.98f, 0.94f);

    /// <summary>The main button colour.</summary>
    public static readonly Color Tomato = new(0.91f, 0.33f, 0.25f);

    /// <summary>The second button colour.</summary>
    public static readonly Color Leaf = new(0.33f, 0.66f, 0.36f);

    /// <summary>Ad buttons.</summary>
    public static readonly Color Sky = new(0.25f, 0.55f, 0.86f);

    /// <summary>Disabled things.</summary>
    public static readonly Color Grey = new(0.66f, 0.64f, 0.61f);

    /// <summary>Coins.</summary>
    public static readonly Color Gold = new(0.98f, 0.76f, 0.18f);

    /// <summary>Dimming behind a panel.</summary>
    public static readonly Color Shade = new(0f, 0f, 0f, 0.55f);
}
