using System.Numerics;
using Quelto.Engine.UI;

namespace Quelto.Engine.Web;

public sealed class WebKeyEventArgs : EventArgs
{
    public WebKeyEventArgs(string value) => Value = value;

    /// <summary>A text to type or a key name ("Backspace", "Enter", "Clear", "ArrowLeft", …).</summary>
    public string Value { get; }
}

/// <summary>
/// The web view's on-screen keyboard: rows of keys pressed with the mouse or a controller ray. A letter, digit or
/// sign key raises its character (Shift gives the capital or the upper sign for one key, then lets go); the
/// function keys raise "Backspace", "Enter", "Clear", "ArrowLeft", "ArrowRight", "ArrowUp" and "ArrowDown";
/// the space bar raises " ". <see cref="Press"/> raises a key from code, as a press of it does.
/// </summary>
/// <remarks>
/// Its own object is placed the way the platform's keyboard is (a large scale and a half turn, see the web view
/// keyboard bridge); the keys hang under a child that undoes both, so they are laid out in the canvas's units
/// and face the user.
/// </remarks>
public class WebKeyboard : Behaviour
{
    /// <summary>The keyboard's size in canvas units.</summary>
    public static readonly Vector2 Size = new(880, 300);

    private const float Gap = 6, RowHeight = 54;

    // each row: (what it shows and raises, shifted character or null, width in key units)
    private static readonly (string Key, string? Shifted, float Width)[][] Rows =
    {
        Chars("1234567890-", "!@#$%^&*()_").Append(("Backspace", null, 2f)).ToArray(),
        Chars("qwertyuiop/", "QWERTYUIOP?").Append(("=", "+", 1f)).ToArray(),
        Chars("asdfghjkl:", "ASDFGHJKL;").Append(("Enter", null, 2f)).ToArray(),
        new[] { ("Shift", (string?)null, 1.5f) }.Concat(Chars("zxcvbnm,.", "ZXCVBNM<>")).Concat(new[] { ("@", (string?)"'", 1f), ("Clear", null, 1.5f) }).ToArray(),
        new[] { ("ArrowLeft", (string?)null, 1.2f), ("ArrowUp", null, 1.2f), ("ArrowDown", null, 1.2f), ("ArrowRight", null, 1.2f), (" ", null, 6.2f) },
    };

    private readonly List<(TextLabel Label, string Key, string? Shifted)> labels = new();
    private Transform? keys;

    public event EventHandler<WebKeyEventArgs>? InputReceived;

    /// <summary>True while the next character key gives its shifted character.</summary>
    public bool Shifted { get; private set; }

    /// <summary>A keyboard with its keys, on an object of its own.</summary>
    public static WebKeyboard Instantiate(Runtime rt)
    {
        var k = new GameObject(rt, "WebViewKeyboard").AddComponent<WebKeyboard>();
        k.BuildKeys();
        return k;
    }

    /// <summary>Raises one key, as pressing it does.</summary>
    public void Press(string key) => InputReceived?.Invoke(this, new WebKeyEventArgs(key));

    private static IEnumerable<(string, string?, float)> Chars(string plain, string shifted)
        => plain.Select((c, i) => (c.ToString(), (string?)shifted[i].ToString(), 1f));

    private void BuildKeys()
    {
        // undo the placement's scale and half turn: the keys are laid out in canvas units, facing forward
        var go = new GameObject(Runtime, "Keys", Transform);
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = Size;
        keys = go.Transform;
        keys.LocalEulerAngles = new Vector3(0, 180, 0);
        Fit();
        var back = UIFactory.Image(keys, "Background", Vector2.Zero, Size, new Color(0.16f, 0.18f, 0.22f, 0.96f));
        back.RaycastTarget = true;
        float unit = (Size.X - Gap * 13) / 12.5f;
        for (int r = 0; r < Rows.Length; r++)
        {
            var row = Rows[r];
            float width = row.Sum(k => k.Width * unit) + Gap * (row.Length - 1);
            float x = -width / 2, y = Size.Y / 2 - Gap - RowHeight / 2 - r * (RowHeight + Gap) - 2;
            foreach (var (key, shifted, w) in row)
            {
                float kw = w * unit;
                var caption = key switch
                {
                    "Backspace" => "<-", "Enter" => "Enter", "Clear" => "Clear", "Shift" => "Shift",
                    "ArrowLeft" => "<", "ArrowRight" => ">", "ArrowUp" => "^", "ArrowDown" => "v", " " => "Space", _ => key,
                };
                var button = UIFactory.Button(keys, "Key " + (key == " " ? "Space" : key), caption, new Vector2(x + kw / 2, y), new Vector2(kw, RowHeight));
                button.GetComponent<Image>()!.Color = key.Length == 1 && key != " " ? new Color(0.93f, 0.94f, 0.96f) : new Color(0.72f, 0.76f, 0.84f);
                var label = button.Transform.Find("Text")!.GetComponent<TextLabel>()!;
                label.FontSize = 24;
                label.Color = new Color(0.1f, 0.1f, 0.12f);
                if (shifted != null) labels.Add((label, key, shifted));
                var k = key; var s = shifted;
                button.onClick.AddListener(() => OnKey(k, s));
                x += kw + Gap;
            }
        }
    }

    /// <summary>Keeps the keys at one canvas unit each, whatever scale the keyboard's object was given.</summary>
    public void Fit()
    {
        if (keys == null) return;
        var s = Transform.LocalScale;
        static float Inverse(float v) => MathF.Abs(v) < 1e-6f ? 1f : 1f / v;
        var want = new Vector3(Inverse(s.X), Inverse(s.Y), Inverse(s.Z));
        if (keys.LocalScale != want) keys.LocalScale = want;
    }

    protected internal override void Update() => Fit();

    private void OnKey(string key, string? shifted)
    {
        if (key == "Shift") { SetShift(!Shifted); return; }
        var value = Shifted && shifted != null ? shifted : key;
        if (shifted != null && Shifted) SetShift(false);
        Press(value);
    }

    private void SetShift(bool on)
    {
        Shifted = on;
        foreach (var (label, key, shifted) in labels) label.Text = on && shifted != null ? shifted : key;
    }
}
