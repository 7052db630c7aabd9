using System.Numerics;
using System.Text;

namespace Quelto.Engine;

/// <summary>Feeds input into a runtime once per frame (window, simulated headset, test script).</summary>
public interface IInputBackend
{
    /// <summary>Writes the current device state into <paramref name="input"/>.</summary>
    void Poll(InputState input);
}

/// <summary>
/// Keyboard, mouse, touches and XR devices as seen during the current frame.
/// Mouse positions are pixels with the origin at the bottom-left of the view, y up.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> previous = new();
    private readonly bool[] mouse = new bool[3];
    private readonly bool[] mousePrevious = new bool[3];
    private readonly StringBuilder typed = new();
    private readonly Dictionary<XRNode, XRDevice> devices = new()
    {
        [XRNode.Head] = new XRDevice(XRNode.Head),
        [XRNode.LeftHand] = new XRDevice(XRNode.LeftHand),
        [XRNode.RightHand] = new XRDevice(XRNode.RightHand),
    };
    private readonly List<TouchPoint> touches = new();

    /// <summary>Backends polled at the start of every frame, in order.</summary>
    public List<IInputBackend> Backends { get; } = new();

    /// <summary>
    /// Asked whether something that takes typing (a text field with focus, a web page) holds the keyboard. While it
    /// does, <see cref="GetKey"/>, <see cref="GetKeyDown"/> and <see cref="GetKeyUp"/> report every key but the
    /// function keys as up, so typing never moves, turns or triggers anything; the text editor reads the keys
    /// through <see cref="GetTextKey"/> and <see cref="GetTextKeyDown"/>.
    /// </summary>
    public Func<bool>? KeyboardTaken { get; set; }

    private bool takenAtFrameStart;

    /// <summary>Whether typing holds the keyboard now (or held it when the frame began: the key that ends the typing
    /// does not also act).</summary>
    public bool IsKeyboardTaken => takenAtFrameStart || KeyboardTaken?.Invoke() == true;

    private bool Passes(Key k) => k is >= Key.F1 and <= Key.F12 || !IsKeyboardTaken;

    public bool GetKey(Key k) => held.Contains(k) && Passes(k);
    public bool GetKeyDown(Key k) => held.Contains(k) && !previous.Contains(k) && Passes(k);
    public bool GetKeyUp(Key k) => !held.Contains(k) && previous.Contains(k) && Passes(k);
    public bool AnyKey => (held.Count > 0 && !IsKeyboardTaken) || mouse.Any(b => b);

    /// <summary>A key as the text being typed sees it, whoever holds the keyboard.</summary>
    public bool GetTextKey(Key k) => held.Contains(k);
    public bool GetTextKeyDown(Key k) => held.Contains(k) && !previous.Contains(k);

    public bool GetMouseButton(int b) => b is >= 0 and < 3 && mouse[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && mouse[b] && !mousePrevious[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && !mouse[b] && mousePrevious[b];

    public Vector2 MousePosition { get; set; }
    public Vector2 MouseDelta { get; set; }
    public float MouseScroll { get; set; }

    /// <summary>Text typed during this frame.</summary>
    public string InputString { get; private set; } = "";

    public IReadOnlyList<TouchPoint> Touches => touches;
    public int TouchCount => touches.Count;

    /// <summary>The tracked device of a role.</summary>
    public XRDevice Device(XRNode node) => devices[node];

    /// <summary>The phone-style gyroscope (absent on the desktop and the headset unless a host or test provides one).</summary>
    public Gyroscope Gyro { get; } = new();

    // ---- for backends ----
    public void SetKey(Key k, bool down) { if (down) held.Add(k); else held.Remove(k); }
    public void SetMouseButton(int b, bool down) { if (b is >= 0 and < 3) mouse[b] = down; }
    public void AddText(string s) => typed.Append(s);
    public void SetTouches(IEnumerable<TouchPoint> t) { touches.Clear(); touches.AddRange(t); }

    internal void BeginFrame()
    {
        previous.Clear();
        previous.UnionWith(held);
        Array.Copy(mouse, mousePrevious, 3);
        MouseDelta = Vector2.Zero;
        MouseScroll = 0f;
        takenAtFrameStart = KeyboardTaken?.Invoke() == true;
        foreach (var b in Backends) b.Poll(this);
        InputString = typed.ToString();
        typed.Clear();
    }
}

/// <summary>A device's orientation sensor.</summary>
public sealed class Gyroscope
{
    /// <summary>Whether the device has one.</summary>
    public bool Supported { get; set; }
    /// <summary>Whether it is switched on.</summary>
    public bool Enabled { get; set; }
    /// <summary>The device's orientation.</summary>
    public System.Numerics.Quaternion Attitude { get; set; } = System.Numerics.Quaternion.Identity;
    /// <summary>Seconds between readings.</summary>
    public float UpdateInterval { get; set; } = 0.0167f;
}

/// <summary>Input scripted by a test: state set between frames applies from the next frame on.</summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> taps = new();
    private readonly bool[] mouse = new bool[3];
    private readonly HashSet<int> clicks = new();
    private readonly StringBuilder text = new();
    private readonly Dictionary<XRNode, XRDevice> devices = new()
    {
        [XRNode.Head] = new XRDevice(XRNode.Head),
        [XRNode.LeftHand] = new XRDevice(XRNode.LeftHand),
        [XRNode.RightHand] = new XRDevice(XRNode.RightHand),
    };
    private Vector2 mousePosition;
    private Vector2 mouseDelta;
    private float scroll;

    public void Hold(Key k) => held.Add(k);
    public void Release(Key k) => held.Remove(k);
    /// <summary>Down for one frame, up in the next.</summary>
    public void Tap(Key k) { taps.Add(k); }
    public void Type(string s) => text.Append(s);
    public void HoldMouse(int b) => mouse[b] = true;
    public void ReleaseMouse(int b) => mouse[b] = false;
    /// <summary>Mouse button down for one frame, up in the next.</summary>
    public void Click(int b) => clicks.Add(b);
    public void MoveMouse(Vector2 position) => mousePosition = position;
    public void MoveMouseBy(Vector2 delta) { mouseDelta += delta; mousePosition += delta; }
    public void Scroll(float amount) => scroll += amount;

    /// <summary>The scripted state of a tracked device; edit it directly.</summary>
    public XRDevice Device(XRNode node) => devices[node];

    public void Poll(InputState input)
    {
        foreach (Key k in AllKeys) input.SetKey(k, held.Contains(k) || taps.Contains(k));
        for (int b = 0; b < 3; b++) input.SetMouseButton(b, mouse[b] || clicks.Contains(b));
        taps.Clear();
        clicks.Clear();
        input.MousePosition = mousePosition;
        input.MouseDelta = mouseDelta;
        input.MouseScroll = scroll;
        mouseDelta = Vector2.Zero;
        scroll = 0f;
        if (text.Length > 0) { input.AddText(text.ToString()); text.Clear(); }
        foreach (var (node, d) in devices) input.Device(node).CopyFrom(d);
    }

    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
}
