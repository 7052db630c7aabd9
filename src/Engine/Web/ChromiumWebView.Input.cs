/*
 * Turns typed text, named keys, pointer actions and wheel turns into the browser's Input.*
 * debugging commands for the open page. The public methods first check that there is a page, then
 * hand Run a delegate that sends JSON over that page's connection with its session id. Positions
 * arrive as picture pixels and pass through ToCss on the way. The page, the pressed flag, the zoom
 * step and the picture size are shared state, read or changed here under gate and copied out
 * before anything is sent.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Quelto.Engine.Web;

public sealed partial class ChromiumWebView
{
    /// <summary>The named keys a page understands, with the codes the browser expects for them.</summary>
    private static readonly Dictionary<string, (string Code, int VirtualKey, string? Text)> NamedKeys = new()
    {
        ["Backspace"] = ("Backspace", 8, null),
        ["Tab"] = ("Tab", 9, null),
        ["Enter"] = ("Enter", 13, "\r"),
        ["Escape"] = ("Escape", 27, null),
        ["End"] = ("End", 35, null),
        ["Home"] = ("Home", 36, null),
        ["ArrowLeft"] = ("ArrowLeft", 37, null),
        ["ArrowUp"] = ("ArrowUp", 38, null),
        ["ArrowRight"] = ("ArrowRight", 39, null),
        ["ArrowDown"] = ("ArrowDown", 40, null),
        ["Delete"] = ("Delete", 46, null),
    };

    // keys and pointers go to a page that exists: they never start the browser on their own
    private bool PageOpen { get { lock (gate) return page != null && !disposed; } }

    /// <summary>Whether a key text is one of the named keys (anything else is text to type).</summary>
    public static bool IsNamedKey(string key) => NamedKeys.ContainsKey(key) || key == "Clear";

    /// <summary>
    /// The order of the tests decides the route: "Clear" and named keys become key presses, a
    /// single character becomes a key down and up, and the rest is inserted. So "Enter" is pressed,
    /// "a" is typed and "hello" goes in as one insertion. Names match by exact case.
    /// </summary>
    public void HandleKeyboardInput(string key)
    {
        if (string.IsNullOrEmpty(key) || !PageOpen) return;
        if (key == "Clear")
        {
            // after a select-all this empties the field, as the keyboard's own clear key empties its display
            SendKey("Backspace");
            return;
        }
        // Must come before the character count: "Tab" has three characters and would otherwise be
        // inserted as a word.
        if (NamedKeys.ContainsKey(key)) { SendKey(key); return; }
        // one character is typed as a key press (the page sees keydown, input and keyup); longer text is inserted
        if (key.EnumerateRunes().Count() == 1)
        {
            Run(async p =>
            {
                var down = new JsonObject { ["type"] = "keyDown", ["key"] = key, ["text"] = key, ["unmodifiedText"] = key };
                if (CodeOf(key) is { } code) { down["code"] = code.Code; down["windowsVirtualKeyCode"] = code.Vk; }
                // Awaited before the key up is built, so the page gets the two in order.
                await p.Connection.SendAsync("Input.dispatchKeyEvent", down, p.SessionId).ConfigureAwait(false);
                var up = new JsonObject { ["type"] = "keyUp", ["key"] = key };
                if (CodeOf(key) is { } c2) { up["code"] = c2.Code; up["windowsVirtualKeyCode"] = c2.Vk; }
                await p.Connection.SendAsync("Input.dispatchKeyEvent", up, p.SessionId).ConfigureAwait(false);
            });
            return;
        }
        Run(p => p.Connection.SendAsync("Input.insertText", new JsonObject { ["text"] = key }, p.SessionId));
    }

    /// <summary>
    /// Letters share one code whatever their case: "a" and "A" both give KeyA and 65, while "7"
    /// gives Digit7 and 55. For null the caller sends the event without a code, and the text field
    /// carries the character.
    /// </summary>
    private static (string Code, int Vk)? CodeOf(string key)
    {
        char c = key[0];
        // Length counts UTF-16 units, so an emoji, one rune but two units, ends here.
        if (key.Length != 1) return null;
        if (char.IsAsciiLetter(c)) return ("Key" + char.ToUpperInvariant(c), char.ToUpperInvariant(c));
        if (char.IsAsciiDigit(c)) return ("Digit" + c, c);
        if (c == ' ') return ("Space", 32);
        return null;
    }

    /// <summary>
    /// A key with text goes as keyDown, so Enter delivers its "\r"; one without, such as Backspace,
    /// goes as rawKeyDown and produces no character. A name missing from the table serves as its
    /// own code, with key code 0.
    /// </summary>
    private void SendKey(string name, int modifiers = 0, string? command = null)
    {
        var (code, vk, text) = NamedKeys.TryGetValue(name, out var k) ? k : (name, 0, null);
        Run(async p =>
        {
            var down = new JsonObject
            {
                ["type"] = text == null ? "rawKeyDown" : "keyDown",
                ["key"] = name, ["code"] = code, ["windowsVirtualKeyCode"] = vk, ["modifiers"] = modifiers,
            };
            if (text != null) { down["text"] = text; down["unmodifiedText"] = text; }
            if (command != null) down["commands"] = new JsonArray(command);
            await p.Connection.SendAsync("Input.dispatchKeyEvent", down, p.SessionId).ConfigureAwait(false);
            await p.Connection.SendAsync("Input.dispatchKeyEvent", new JsonObject
            {
                ["type"] = "keyUp", ["key"] = name, ["code"] = code, ["windowsVirtualKeyCode"] = vk, ["modifiers"] = modifiers,
            }, p.SessionId).ConfigureAwait(false);
        });
    }

    /// <summary>
    /// Sends Ctrl+A (modifier 2 is Ctrl) with the selectAll editing command attached to the key
    /// down only.
    /// </summary>
    public void SelectAll()
    {
        if (!PageOpen) return;
        var (code, vk) = ("KeyA", 65);
        Run(async p =>
        {
            await p.Connection.SendAsync("Input.dispatchKeyEvent", new JsonObject
            {
                ["type"] = "rawKeyDown", ["key"] = "a", ["code"] = code, ["windowsVirtualKeyCode"] = vk, ["modifiers"] = 2,
                ["commands"] = new JsonArray("selectAll"),
            }, p.SessionId).ConfigureAwait(false);
            await p.Connection.SendAsync("Input.dispatchKeyEvent", new JsonObject
            {
                ["type"] = "keyUp", ["key"] = "a", ["code"] = code, ["windowsVirtualKeyCode"] = vk, ["modifiers"] = 2,
            }, p.SessionId).ConfigureAwait(false);
        });
    }

    public void SendPointer(WebPointerAction action, Vector2 pagePixel, int clickCount = 1)
    {
        var (x, y) = ToCss(pagePixel);
        bool held;
        lock (gate)
        {
            // Updated before the page check, so the button state stays right even when the event
            // is dropped.
            if (action == WebPointerAction.Down) pressed = true;
            else if (action == WebPointerAction.Up) pressed = false;
            held = pressed;
            // only a page that is open takes a pointer: a click does not start the browser
            if (page == null) return;
        }
        var type = action switch { WebPointerAction.Down => "mousePressed", WebPointerAction.Up => "mouseReleased", _ => "mouseMoved" };
        // A move during a press reports the left button, which makes it a drag; a release still
        // names the button although buttons is already 0.
        var button = action == WebPointerAction.Move && !held ? "none" : "left";
        Run(p => p.Connection.SendAsync("Input.dispatchMouseEvent", new JsonObject
        {
            ["type"] = type, ["x"] = x, ["y"] = y, ["button"] = button,
            ["buttons"] = held ? 1 : 0, ["clickCount"] = action == WebPointerAction.Move ? 0 : Math.Max(1, clickCount),
        }, p.SessionId));
    }

    /// <summary>
    /// The delta is passed on unscaled by the zoom; positive Y scrolls down.
    /// </summary>
    public void SendWheel(Vector2 pagePixel, Vector2 delta)
    {
        var (x, y) = ToCss(pagePixel);
        lock (gate) if (page == null) return;
        Run(p => p.Connection.SendAsync("Input.dispatchMouseEvent", new JsonObject
        {
            ["type"] = "mouseWheel", ["x"] = x, ["y"] = y, ["deltaX"] = delta.X, ["deltaY"] = delta.Y, ["button"] = "none",
        }, p.SessionId));
    }

    // the picture is drawn at the zoom's scale: a pixel of it is 1/zoom of a CSS pixel
    private (double X, double Y) ToCss(Vector2 pagePixel)
    {
        float z;
        int w, h;
        lock (gate) { z = ZoomSteps[zoomIndex] / 100f; w = width; h = height; }
        // Keeps the point on the picture; width and height must be at least 1, or Math.Clamp
        // throws. At zoom step 150 and width 1200, x 1300 becomes 1199, then 799.33.
        var px = Math.Clamp(pagePixel.X, 0, w - 1);
        var py = Math.Clamp(pagePixel.Y, 0, h - 1);
        return (Math.Round(px / z, 2), Math.Round(py / z, 2));
    }
}
