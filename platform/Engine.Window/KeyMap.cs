/*
 * Translates the drawing library's key codes into the engine's through one table, built when the
 * type is first used and only read afterwards.
 */
using Engine.Input;
using Raylib_cs;

namespace Engine.Window;

/// <summary>The drawing library's key codes for the engine's keys.</summary>
internal static class KeyMap
{
    private static readonly Dictionary<KeyboardKey, Key> ToEngine = Build();

    /// <summary>
    /// A key without an entry gives Key.None, which the window's input loop skips, so such a key is
    /// neither pressed nor tracked as held.
    /// </summary>
    public static Key Engine(KeyboardKey key) => ToEngine.GetValueOrDefault(key, Key.None);

    public static IEnumerable<KeyboardKey> Known => ToEngine.Keys;

    private static Dictionary<KeyboardKey, Key> Build()
    {
        var map = new Dictionary<KeyboardKey, Key>
        {
            [KeyboardKey.Space] = Key.Space,
            [KeyboardKey.Enter] = Key.Enter,
            [KeyboardKey.KpEnter] = Key.Enter,
            [KeyboardKey.Escape] = Key.Escape,
            [KeyboardKey.Backspace] = Key.Backspace,
            [KeyboardKey.Tab] = Key.Tab,
            [KeyboardKey.Left] = Key.Left,
            [KeyboardKey.Right] = Key.Right,
            [KeyboardKey.Up] = Key.Up,
            [KeyboardKey.Down] = Key.Down,
        };
        // The offsets rely on both enums listing these keys consecutively and in the same order: i
        // = 2 pairs A + 2 with A + 2.
        for (int i = 0; i < 26; i++)
        {
            map[KeyboardKey.A + i] = Key.A + i;
        }

        for (int i = 0; i < 10; i++)
        {
            map[KeyboardKey.Zero + i] = Key.D0 + i;
        }

        for (int i = 0; i < 12; i++)
        {
            map[KeyboardKey.F1 + i] = Key.F1 + i;
        }

        return map;
    }
}
