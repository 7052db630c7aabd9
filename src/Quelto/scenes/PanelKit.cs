using System.Numerics;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Scenes;

/// <summary>What the player's floating windows and the user panel share: their colours, the scenario list, the bar
/// toggle and the attendance row.</summary>
internal static class PanelKit
{
    public static readonly Color PageColor = new(0.95f, 0.95f, 0.93f, 0.97f);
    public static readonly Color HeaderColor = new(0.12f, 0.2f, 0.35f);
    public static readonly Color Accent = new(0.2f, 0.45f, 0.8f);
    public static readonly Color Soft = new(0.86f, 0.88f, 0.92f);
    public static readonly Color Ink = new(0.12f, 0.13f, 0.16f);
    public static readonly Color BarButton = new(0.18f, 0.2f, 0.24f, 0.95f);
    public static readonly Color Danger = new(0.75f, 0.2f, 0.18f);

    /// <summary>The scenario page's scenes, by scene id.</summary>
    public static readonly (int id, string caption)[] Scenarios =
    {
        (0, "Conference room"), (1, "Outdoor square"), (2, "Role-play hall"), (3, "Board room"), (4, "Bar"), (5, "Flood-barrier training"),
    };

    /// <summary>A button's face, caption colour and caption size.</summary>
    public static void Style(Button b, Color face, Color ink, float fontSize)
    {
        b.GetComponent<Image>()!.Color = face;
        var label = b.Transform.Find("Text")?.GetComponent<TextLabel>();
        if (label != null) { label.Color = ink; label.FontSize = fontSize; }
    }

    /// <summary>A toggle drawn as a button that lights up while it is on (while its window is open).</summary>
    public static Toggle BarToggle(Transform parent, string name, string caption, Vector2 position, Vector2 size, float fontSize = 24)
    {
        var box = UIFactory.Image(parent, name, position, size, BarButton);
        var lit = UIFactory.Image(box.Transform, "Checkmark", Vector2.Zero, size, Accent);
        lit.RaycastTarget = false;
        UIFactory.FillText(box.Transform, "Label", caption, fontSize).Color = Color.White;
        var toggle = box.GameObject.AddComponent<Toggle>();
        toggle.targetGraphic = box;
        toggle.graphic = lit;
        toggle.SetIsOnWithoutNotify(false);
        return toggle;
    }

    /// <summary>
    /// One attendance row, its children in the order the attendance panels read them: name, find, make admin, stop
    /// sharing, a spacer, kick. <paramref name="shift"/> moves everything but the left edge of the name to the right.
    /// </summary>
    public static GameObject AttendanceRow(Runtime rt, float width, float height, float shift, float nameSize)
    {
        var row = new GameObject(rt, "Attendance Row");
        row.AddComponent<RectTransform>().SizeDelta = new Vector2(width, height);
        var back = row.AddComponent<Image>();
        back.Color = Color.White;
        back.RaycastTarget = false;
        var t = row.Transform;
        UIFactory.Text(t, "Name", "", new Vector2(-width / 2 + 110 + shift, 0), new Vector2(210 + shift, height), nameSize, TextAnchor.MiddleLeft).Color = Ink;
        RowToggle(t, "Show Location Toggle", 40 + shift);
        RowToggle(t, "Make Admin Toggle", 100 + shift);
        var share = UIFactory.Button(t, "Turn Off Share Button", "Stop", new Vector2(165 + shift, 0), new Vector2(58, 34));
        Style(share, Soft, Ink, 16);
        UIFactory.Element(t, "Empty", new Vector2(200 + shift, 0), new Vector2(4, 4));
        var kick = UIFactory.Button(t, "Kick Button", "Kick", new Vector2(230 + shift, 0), new Vector2(58, 34));
        Style(kick, Danger, Color.White, 16);
        // the panel tells it its player when it fills the row
        row.AddComponent<Quelto.Interface.AttendanceRowState>();
        return row;
    }

    private static void RowToggle(Transform row, string name, float x)
    {
        var toggle = UIFactory.Toggle(row, name, "", new Vector2(x, 0), new Vector2(34, 34));
        toggle.Transform.Find("Background")!.GetComponent<Image>()!.Color = Soft;
        toggle.graphic!.Color = Accent;
    }
}
