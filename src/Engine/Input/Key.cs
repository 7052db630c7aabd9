/*
 * Defines the keys, mouse buttons and touch data that input backends write into InputState and
 * callers read back.
 */
namespace Quelto.Engine;

/// <summary>Keyboard keys the runtime knows.</summary>
public enum Key
{
    /// <summary>
    /// Value zero, so default(Key) means no key; ScriptedInput skips it when polling.
    /// </summary>
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    /// <summary>
    /// Keep these contiguous: InputState.Passes lets the range F1 to F12 through while typing holds
    /// the keyboard.
    /// </summary>
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Space, Return, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, Comma, Period, Slash, Semicolon, Quote, LeftBracket, RightBracket, Backslash, BackQuote,
    KeypadEnter,
}

/// <summary>Mouse buttons by number, as behaviours ask for them.</summary>
public static class MouseButton
{
    /// <summary>
    /// These numbers index InputState's three-element button arrays; any other number reads as not
    /// pressed.
    /// </summary>
    public const int Left = 0;
    public const int Right = 1;
    public const int Middle = 2;
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on a touch screen.</summary>
public readonly record struct TouchPoint(int FingerId, System.Numerics.Vector2 Position, System.Numerics.Vector2 DeltaPosition, TouchPhase Phase);
