using Raylib_cs;
using Mirelune.Engine.Input;

namespace Mirelune.Engine.Desktop;

/// <summary>The keyboard keys the app knows, as raylib names them.</summary>
public static class KeyMap
{
    private static readonly (KeyboardKey Raylib, Key Key)[] Pairs = BuildPairs();

    public static IReadOnlyList<(KeyboardKey Raylib, Key Key)> All => Pairs;

    /// <summary>Our key for a raylib key, or <see cref="Key.None"/> for one the app does not use.</summary>
    public static Key ToKey(KeyboardKey key)
    {
        foreach (var pair in Pairs)
        {
            if (pair.Raylib == key)
            {
                return pair.Key;
            }
        }
        return Key.None;
    }

    private static (KeyboardKey, Key)[] BuildPairs()
    {
        var pairs = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Back, Key.Escape), // the phone's back button, where raylib reports one
            (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Left, Key.Left),
            (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up),
            (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Home, Key.Home),
            (KeyboardKey.LeftShift, Key.Shift),
            (KeyboardKey.RightShift, Key.Shift),
        };
        for (var i = 0; i < 26; i++)
        {
            pairs.Add(((KeyboardKey)((int)KeyboardKey.A + i), (Key)((int)Key.A + i)));
        }
        return [.. pairs];
    }
}
