/*
 * Turns character grids into pictures by handing them, with a palette, to PixelArt.Draw, which
 * builds one image per run of equal characters. Dishes, the chef and the coin share one fixed
 * palette, while a customer gets a copy recoloured for look and mood. The grids and the shared
 * palette are only read after initialisation, and no drawn picture is remembered here. Drawing
 * into the same object again replaces its earlier picture.
 */
using Engine.Data;
using Engine.Scenes;

namespace Lindora.Game.Pictures;

/// <summary>The game's pictures: dishes, customers, the chef and a coin, 12 by 12 pixels each.</summary>
public static class Artwork
{
    /// <summary>
    /// Keys are case-sensitive: 'B' is the light brown of a bun and 'b' the dark brown of the
    /// patty. Every character of a grid except '.' needs an entry here or in DrawCustomer's copy,
    /// or PixelArt.Draw throws ArgumentException. One entry serves several pictures, so changing
    /// 'R' recolours the burger, the cake and the chef's mouth alike.
    /// </summary>
    private static readonly Dictionary<char, Color> Colours = new()
    {
        ['W'] = new Color(1f, 1f, 1f),
        ['Y'] = new Color(1f, 0.80f, 0.15f),
        ['O'] = new Color(0.93f, 0.55f, 0.12f),
        ['B'] = new Color(0.85f, 0.58f, 0.28f),
        ['b'] = new Color(0.45f, 0.25f, 0.12f),
        ['G'] = new Color(0.40f, 0.75f, 0.30f),
        ['R'] = new Color(0.88f, 0.20f, 0.22f),
        ['K'] = new Color(0.20f, 0.14f, 0.10f),
        ['P'] = new Color(0.98f, 0.66f, 0.72f),
        ['C'] = new Color(0.99f, 0.93f, 0.80f),
        ['N'] = new Color(0.98f, 0.87f, 0.50f),
        ['S'] = new Color(0.80f, 0.42f, 0.22f),
        ['L'] = new Color(0.45f, 0.68f, 0.86f),
        ['T'] = new Color(0.78f, 0.60f, 0.42f),
        ['D'] = new Color(0.25f, 0.16f, 0.12f),
        ['g'] = new Color(0.80f, 0.80f, 0.82f),
        ['s'] = new Color(0.99f, 0.82f, 0.66f),
        ['h'] = new Color(0.30f, 0.20f, 0.14f),
        ['c'] = new Color(0.35f, 0.55f, 0.85f),
    };

    /// <summary>
    /// Keys match the Id values in DishCatalog. The first string is the top row, and all rows of a
    /// picture must be equally long. "milktea" is here in both editions, although the catalog lists
    /// that dish only under UPDATE_EDITION.
    /// </summary>
    private static readonly Dictionary<string, string[]> Dishes = new()
    {
        ["egg"] =
        [
            "............",
            "....WWWW....",
            "..WWWWWWWW..",
            ".WWWWWWWWWW.",
            ".WWWWYYWWWW.",
            "WWWWYYYYWWWW",
            "WWWWYYOYWWWW",
            ".WWWWYYWWWW.",
            ".WWWWWWWWWW.",
            "..WWWWWWWW..",
            "....WWWW....",
            "............",
        ],
        ["burger"] =
        [
            "............",
            "...BBBBBB...",
            "..BBCBBCBB..",
            ".BBBBBBBCBB.",
            ".BBBBBBBBBB.",
            "GGGGGGGGGGGG",
            ".RRRRRRRRRR.",
            ".bbbbbbbbbb.",
            ".bbbbbbbbbb.",
            "YYYYYYYYYYYY",
            ".BBBBBBBBBB.",
            "..BBBBBBBB..",
        ],
        ["noodles"] =
        [
            "......K...K.",
            ".....K...K..",
            "....K...K...",
            "..NNNNNNNN..",
            ".NSNbbNSGSN.",
            "LLLLLLLLLLLL",
            "LWLLLLLLLLWL",
            ".LLLLLLLLLL.",
            "..LLLLLLLL..",
            "...LLLLLL...",
            "....LLLL....",
            "............",
        ],
        ["dumplings"] =
        [
            "............",
            "............",
            "..TTT..TTT..",
            ".TCCCTTCCCT.",
            "TCWCCCTCWCCT",
            "TCCCCCTCCCCT",
            ".TTTTT.TTTT.",
            "............",
            "gggggggggggg",
            ".gggggggggg.",
            "............",
            "............",
        ],
        ["cake"] =
        [
            "............",
            ".....RG.....",
            ".....RR.....",
            "..WWWWWWWW..",
            "..PPPPPPPP..",
            "..CCCCCCCC..",
            "..PPRPPRPP..",
            "..CCCCCCCC..",
            "..CCCCCCCC..",
            ".gggggggggg.",
            "............",
            "............",
        ],
        ["milktea"] =
        [
            "......R.....",
            "......R.....",
            "..WWWWRWWW..",
            "...TTTRTT...",
            "...TTTTTT...",
            "...TTTTTT...",
            "...TDTTDT...",
            "...TTDTTT...",
            "...DTDDTD...",
            "...DDDDDD...",
            "....DDDD....",
            "............",
        ],
    };

    /// <summary>
    /// Needs the palette DrawCustomer builds, since 'H' (one pixel at the hairline) and 'M' (the
    /// mouth) have no entry in Colours.
    /// </summary>
    private static readonly string[] Face =
    [
        "...hhhhhh...",
        "..hhhhhhhh..",
        ".hhssssssHh.",
        ".hssssssssh.",
        ".ssKssssKss.",
        ".ssssssssss.",
        ".ssPssssPss.",
        ".ssssMMssss.",
        "..ssssssss..",
        "...ssssss...",
        "..cccccccc..",
        ".cccccccccc.",
    ];

    /// <summary>
    /// Uses shared colours only; 'R' paints both the mouth and the buttons.
    /// </summary>
    private static readonly string[] Chef =
    [
        "...WWWWWW...",
        "..WWWWWWWW..",
        "..WWWWWWWW..",
        "...WWWWWW...",
        "...ssssss...",
        "..ssKssKss..",
        "..ssssssss..",
        "..sssRRsss..",
        "...ssssss...",
        "..WWWWWWWW..",
        ".WWWWRWWWWW.",
        ".WWWWRWWWWW.",
    ];

    /// <summary>
    /// The top row is a single run from column 3, six long, so its image spans 0.25 to 0.75 of the
    /// width. The fourth row alternates Y and O and takes seven images.
    /// </summary>
    private static readonly string[] Coin =
    [
        "...YYYYYY...",
        "..YOOOOOOY..",
        ".YOYYYYYYOY.",
        "YOYYYOOYYYOY",
        "YOYYOYYYYYOY",
        "YOYYOYYYYYOY",
        "YOYYOYYYYYOY",
        "YOYYOYYYYYOY",
        "YOYYYOOYYYOY",
        ".YOYYYYYYOY.",
        "..YOOOOOOY..",
        "...YYYYYY...",
    ];

    /// <summary>
    /// Round picks looks from 0 to CustomerLooks - 1, so an entry beyond that count would not
    /// appear for its customers.
    /// </summary>
    private static readonly (Color Hair, Color Shirt)[] Looks =
    [
        (new Color(0.30f, 0.20f, 0.14f), new Color(0.35f, 0.55f, 0.85f)),
        (new Color(0.95f, 0.75f, 0.30f), new Color(0.88f, 0.40f, 0.55f)),
        (new Color(0.15f, 0.15f, 0.18f), new Color(0.40f, 0.72f, 0.45f)),
        (new Color(0.72f, 0.32f, 0.18f), new Color(0.62f, 0.45f, 0.80f)),
    ];

    /// <summary>The ids of the dishes that have a picture.</summary>
    public static IReadOnlyCollection<string> DishIds => Dishes.Keys;

    /// <summary>Draws a dish into an object's rectangle (a plain plate for a dish without a picture).</summary>
    public static void DrawDish(SceneObject into, string dishId)
    {
        // An id without an entry gets the dumplings picture, so that key must stay in the table.
        string[] rows = Dishes.TryGetValue(dishId, out var known) ? known : Dishes["dumplings"];
        PixelArt.Draw(into, rows, Colours);
    }

    /// <summary>Draws a customer; an impatient one frowns.</summary>
    public static void DrawCustomer(SceneObject into, int look, bool impatient)
    {
        // The remainder wraps a look beyond the table: with four entries, 5 and -5 both give entry
        // 1.
        var (hair, shirt) = Looks[Math.Abs(look) % Looks.Length];
        // Copied so that one customer's colours do not leak into later drawings. Indexer entries
        // overwrite 'h', 'c' and 'P' and add 'H' and 'M'. Impatience changes colours only, not the
        // grid: 'H' leaves the hair colour and shows as a dark brow, the mouth darkens and the
        // cheeks redden.
        var colours = new Dictionary<char, Color>(Colours)
        {
            ['h'] = hair,
            ['H'] = impatient ? new Color(0.2f, 0.1f, 0.05f) : hair,
            ['c'] = shirt,
            ['M'] = impatient ? new Color(0.6f, 0.1f, 0.1f) : new Color(0.85f, 0.3f, 0.3f),
            ['P'] = impatient ? new Color(0.95f, 0.35f, 0.30f) : Colours['P'],
        };
        // Colours are read during this call only, so a change of mood shows after another
        // DrawCustomer call.
        PixelArt.Draw(into, Face, colours);
    }

    /// <summary>Draws the chef.</summary>
    public static void DrawChef(SceneObject into) => PixelArt.Draw(into, Chef, Colours);

    /// <summary>Draws a coin.</summary>
    public static void DrawCoin(SceneObject into) => PixelArt.Draw(into, Coin, Colours);
}
