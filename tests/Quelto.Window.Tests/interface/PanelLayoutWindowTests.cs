/*
 * Opens the player's windows one after another in a RoomWindow and looks for elements that leave
 * their canvas or controls that cover each other. SticksOut and Overlapping measure in canvas
 * units and return names, so a failure says which elements are at fault and an empty list means a
 * pass. Both look only at what is active at that moment, so the test must show a window or page
 * and step some frames before it calls them. It first waits for the player to become
 * administrator, because that panel is checked too.
 */
using System.Numerics;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Interface;

namespace Quelto.Window.Tests.Interface;

/// <summary>The player's windows as a desktop user opens them, at the usual window sizes: nothing sticks out of its window.</summary>
[Collection("window")]
public sealed class PanelLayoutWindowTests
{
    /// <summary>Every shown element of a window canvas, by name, that reaches beyond the canvas.</summary>
    private static List<string> SticksOut(Canvas canvas)
    {
        var bad = new List<string>();
        var size = canvas.Size;
        // the web window's own on-screen keyboard hangs below the window on purpose
        var hanging = canvas.Runtime.FindObjectsOfType<WebViewKeyboard>(true).Select(k => k._keyboard?.Transform).Where(t => t != null).ToList();
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var g in canvas.GetComponentsInChildren<Graphic>())
        {
            // The canvas's own graphic is left out, since it is the frame the others are measured
            // against.
            if (!g.GameObject.ActiveInHierarchy || g.RectTransform == canvas.RectTransform) continue;
            if (hanging.Any(h => g.Transform.IsChildOf(h!))) continue;
            g.RectTransform.GetWorldCorners(corners);
            for (int i = 0; i < 4; i++)
            {
                var p = canvas.WorldToCanvas(corners[i]);
                // Canvas positions run from 0 to size, with one unit of slack: on a canvas 800
                // wide, x = 801 passes and 801.5 is reported. One corner outside is enough, and
                // the break keeps an element from being listed once for each corner.
                if (p.X < -1 || p.Y < -1 || p.X > size.X + 1 || p.Y > size.Y + 1) { bad.Add(g.GameObject.Name); break; }
            }
        }
        return bad;
    }

    /// <summary>Pairs of shown controls of a window canvas whose rectangles overlap (in canvas units).</summary>
    private static List<string> Overlapping(Canvas canvas)
    {
        var hanging = canvas.Runtime.FindObjectsOfType<WebViewKeyboard>(true).Select(k => k._keyboard?.Transform).Where(t => t != null).ToList();
        Span<Vector3> corners = stackalloc Vector3[4];
        var boxes = new List<(string name, Vector2 min, Vector2 max)>();
        foreach (var c in canvas.GetComponentsInChildren<Selectable>())
        {
            if (!c.GameObject.ActiveInHierarchy || hanging.Any(h => c.Transform.IsChildOf(h!))) continue;
            c.GetComponent<RectTransform>()!.GetWorldCorners(corners);
            // Corners 0 and 2 are diagonal opposites, enough for a box on a flat canvas. Min and
            // Max below put them in order even if the element is mirrored.
            var a = canvas.WorldToCanvas(corners[0]);
            var b = canvas.WorldToCanvas(corners[2]);
            boxes.Add((c.Name, Vector2.Min(a, b), Vector2.Max(a, b)));
        }
        var bad = new List<string>();
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var (na, a0, a1) = boxes[i];
                var (nb, b0, b1) = boxes[j];
                // Boxes must cross by more than one unit on both axes, so neighbours that merely
                // touch are not reported.
                if (a0.X < b1.X - 1 && b0.X < a1.X - 1 && a0.Y < b1.Y - 1 && b0.Y < a1.Y - 1) bad.Add(na + " / " + nb);
            }
        return bad;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_windows_and_the_administrators_pages_keep_everything_inside(int width, int height)
    {
        using var w = new RoomWindow(width, height);
        var bar = w.Me.GetComponentInChildren<MainControlWindow>(true)!;
        var attendance = bar.AdminPanelWindow!.GetComponent<AttendanceWindow>()!;
        // The role arrives some time after joining, so up to 480 frames (8 s) are stepped, ending
        // as soon as the button shows.
        Assert.True(w.Until(() => bar.adminButton!.GameObject.ActiveSelf, 8 * 60), "the only player never became the administrator");

        bar.adminButton!.isOn = true;
        w.Frames(3);
        Assert.True(bar.AdminPanelWindow.ActiveSelf, "the administrator's toggle did not open the panel");
        // Clears the screen, so that each window in the loop is opened, measured and closed on its
        // own.
        bar.Ui_MinimizeAllWindows();
        foreach (var (name, window) in new[] { ("settings", bar.UserSettingWindow!), ("camera", bar.CameraWindow!), ("notes", bar.NotepadWindow!), ("drawing", bar.DrawpadWindow!), ("web", bar.WebsiteWindow!), ("sharing", bar.ShareScreenWindow!) })
        {
            bar.ShowHideWindow(window, true);
            w.Frames(3);
            var canvas = window.GetComponentInChildren<Canvas>()!;
            var outside = SticksOut(canvas);
            w.Shot($"window-{name}-{width}x{height}");
            Assert.True(outside.Count == 0, $"{name}: {string.Join(", ", outside)} stick out");
            var overlaps = Overlapping(canvas);
            Assert.True(overlaps.Count == 0, $"{name}: {string.Join(", ", overlaps)} overlap");
            bar.ShowHideWindow(window, false);
        }
        // the administrator's pages, checked one by one as they were shown
        bar.ShowHideWindow(bar.AdminPanelWindow, true);
        // The three pages share one canvas, so each is measured right after it is opened, before
        // the next call replaces it.
        foreach (var (page, open) in new (string, Action)[] { ("people", attendance.AttendanceWindowButton_isClicked), ("environment", attendance.EnvironmentButton_isClicked), ("scenario", attendance.ScenarioButton_isClicked) })
        {
            open();
            w.Frames(3);
            var adminCanvas = bar.AdminPanelWindow.GetComponentInChildren<Canvas>()!;
            var outside = SticksOut(adminCanvas);
            w.Shot($"window-admin-{page}-{width}x{height}");
            Assert.True(outside.Count == 0, $"{page}: {string.Join(", ", outside)} stick out");
            var overlaps = Overlapping(adminCanvas);
            Assert.True(overlaps.Count == 0, $"{page}: {string.Join(", ", overlaps)} overlap");
        }
        // the bar itself, free
        var barOverlaps = Overlapping(bar.GetComponent<Canvas>()!);
        Assert.True(barOverlaps.Count == 0, $"bar: {string.Join(", ", barOverlaps)} overlap");
        // the menu opens over the tool row: nothing of that row is drawn over it
        bar.ShowHideWindow(bar.AdminPanelWindow, false);
        bar.Ui_menuButtonIsClicked();
        w.Frames(3);
        // Later siblings draw over earlier ones, so the menu must be last, or next to last when
        // only the hide notice follows it. With 10 children that means index 9, or index 8 plus 1
        // for the notice at 9; a tool row after the menu breaks the equality.
        Assert.Equal(bar.Transform.ChildCount - 1, bar.Menutab!.Transform.GetSiblingIndex() + (bar.infoHidePanel!.Transform.GetSiblingIndex() > bar.Menutab.Transform.GetSiblingIndex() ? 1 : 0));
        w.Shot($"bar-menu-{width}x{height}");
    }
}
