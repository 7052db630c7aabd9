using System.Numerics;
using System.Text;
using Quelto.Engine;
using Raylib_cs;

namespace Quelto.Window;

/// <summary>How the mouse is used in the window.</summary>
public enum PointerMode
{
    /// <summary>The pointer is visible and moves freely (panels, buttons); mouse movement does not turn the view.</summary>
    Free,
    /// <summary>The pointer is hidden and held in the window; mouse movement looks around and the pointer sits at the centre.</summary>
    Captured,
}

/// <summary>
/// The window's keyboard, typed text, mouse and wheel. Tab or Esc switches between looking around with a captured
/// mouse and a free pointer (except while a text field has the keyboard). Typed text follows the usual convention of text fields: "\b" for a backspace and "\n" for Enter.
/// </summary>
public sealed class DesktopInput : IInputBackend
{
    private readonly StringBuilder text = new();

    public DesktopInput(PointerMode start = PointerMode.Free) { Mode = start; }

    public PointerMode Mode { get; private set; }

    /// <summary>Raised after the mode changed.</summary>
    public event Action<PointerMode>? ModeChanged;

    /// <summary>True while typed keys belong to a text field (then Tab and Esc go to the field, not to the pointer).</summary>
    public Func<bool>? TextEntryActive { get; set; }

    /// <summary>The desktop's keys, as the help panel (F1) lists them.</summary>
    public static readonly IReadOnlyList<string> HelpLines = new[]
    {
        "Desktop controls",
        "W A S D or the arrows: walk",
        "Mouse (pointer captured): look around",
        "Tab or Esc: capture or free the pointer",
        "Left mouse (pointer free): press buttons, pick a field to type in",
        "While a field has the keys they only type; Esc or a click elsewhere gives them back",
        "M: hide or show the menu bar (also its Hide menu / Show menu button)",
        "F3: frame rate, processor load and clock",
        "Right mouse: leave the room (in the lobby: quit)",
        "F10: clear the stored profile",
        "F1: show or hide this help",
    };

    /// <summary>Whether the help panel shows (F1 switches it).</summary>
    public bool ShowHelp { get; set; }

    /// <summary>Pixels of mouse movement per pixel reported (look speed).</summary>
    public float Sensitivity { get; set; } = 1f;

    /// <summary>The one-line hint the window shows for the current mode.</summary>
    public string Hint => Mode == PointerMode.Captured
        ? "Looking around - Tab or Esc frees the pointer"
        : "Pointer free - Tab or Esc to look around with the mouse";

    public void SetMode(PointerMode mode)
    {
        if (mode == Mode) return;
        Mode = mode;
        if (Raylib.IsWindowReady())
        {
            if (mode == PointerMode.Captured) Raylib.DisableCursor(); else Raylib.EnableCursor();
        }
        ModeChanged?.Invoke(mode);
    }

    public void Poll(InputState input)
    {
        foreach (var (key, raylib) in KeyMap.All) input.SetKey(key, Raylib.IsKeyDown(raylib));
        if (Raylib.IsKeyPressed(KeyboardKey.F1)) ShowHelp = !ShowHelp;
        if ((Raylib.IsKeyPressed(KeyboardKey.Tab) || Raylib.IsKeyPressed(KeyboardKey.Escape)) && TextEntryActive?.Invoke() != true)
            SetMode(Mode == PointerMode.Captured ? PointerMode.Free : PointerMode.Captured);

        input.SetMouseButton(Engine.MouseButton.Left, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        input.SetMouseButton(Engine.MouseButton.Right, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        input.SetMouseButton(Engine.MouseButton.Middle, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));

        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var d = Raylib.GetMouseDelta();
        if (Mode == PointerMode.Captured)
        {
            input.MousePosition = new Vector2(w / 2f, h / 2f);
            input.MouseDelta = new Vector2(d.X, -d.Y) * Sensitivity;
        }
        else
        {
            input.MousePosition = Space.ToEngineScreen(Raylib.GetMousePosition(), h);
            input.MouseDelta = Vector2.Zero;
        }
        input.MouseScroll = Raylib.GetMouseWheelMove();

        text.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c != 127 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) text.Append(char.ConvertFromUtf32(c));
        // every press of the frame counts, also several quick ones on a slow frame (a key's state seen once a frame
        // would make three presses one)
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (k == (int)KeyboardKey.Backspace) text.Append('\b');
            else if (k is (int)KeyboardKey.Enter or (int)KeyboardKey.KpEnter) text.Append('\n');
        }
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) text.Append('\b');
        if (text.Length > 0) input.AddText(text.ToString());
    }
}
