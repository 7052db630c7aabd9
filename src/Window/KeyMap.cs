/*
 * Builds one table of key pairs when the type is first used, then serves it whole through All or
 * searches it for a single key in ToRaylib. The table doesn't change after that, so lookups need
 * no set-up call.
 */
using Quelto.Engine;
using Raylib_cs;

namespace Quelto.Window;

/// <summary>Which Raylib key stands for each engine key.</summary>
public static class KeyMap
{
    private static readonly (Key key, KeyboardKey raylib)[] Pairs = Build();

    /// <summary>Every engine key with its Raylib key.</summary>
    public static IReadOnlyList<(Key key, KeyboardKey raylib)> All => Pairs;

    /// <summary>
    /// Scans the pairs in order, so the first match wins; a key missing from the table gives
    /// KeyboardKey.Null rather than an exception.
    /// </summary>
    public static KeyboardKey ToRaylib(Key k)
    {
        foreach (var (key, r) in Pairs) if (key == k) return r;
        return KeyboardKey.Null;
    }

    private static (Key, KeyboardKey)[] Build()
    {
        var list = new List<(Key, KeyboardKey)>();
        // These three loops pair keys by offset, so both enums must number each run consecutively
        // and in the same order: i = 3 pairs the fourth letter of each. Reordering either enum
        // would silently mismatch keys.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        // Keys outside those runs are paired by hand, as their names can differ, such as Return
        // with Enter or BackQuote with Grave. A new engine key needs an entry here to be
        // recognised.
        list.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Return, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape), (Key.Tab, KeyboardKey.Tab),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Insert, KeyboardKey.Insert),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right), (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period),
            (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon), (Key.Quote, KeyboardKey.Apostrophe),
            (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash),
            (Key.BackQuote, KeyboardKey.Grave), (Key.KeypadEnter, KeyboardKey.KpEnter),
        });
        return list.ToArray();
    }
}
