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
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var g in canvas.GetComponentsInChildren<Graphic>())
        {
            if (!g.GameObject.ActiveInHierarchy || g.RectTransform == canvas.RectTransform) continue;
            g.RectTransform.GetWorldCorners(corners);
            for (int i = 0; i < 4; i++)
            {
                var p = canvas.WorldToCanvas(corners[i]);
                if (p.X < -1 || p.Y < -1 || p.X > size.X + 1 || p.Y > size.Y + 1) { bad.Add(g.GameObject.Name); break; }
            }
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
        Assert.True(w.Until(() => bar.adminButton!.GameObject.ActiveSelf, 8 * 60), "the only player never became the administrator");
        var checks = new List<(string shot, GameObject window)>();

        bar.adminButton!.isOn = true;
        w.Frames(3);
        checks.Add(("people", bar.AdminPanelWindow));
        attendance.EnvironmentButton_isClicked();
        w.Frames(3);
        checks.Add(("environment", bar.AdminPanelWindow));
        attendance.ScenarioButton_isClicked();
        w.Frames(3);
        checks.Add(("scenario", bar.AdminPanelWindow));
        bar.Ui_MinimizeAllWindows();
        foreach (var (name, window) in new[] { ("settings", bar.UserSettingWindow!), ("camera", bar.CameraWindow!), ("notes", bar.NotepadWindow!), ("drawing", bar.DrawpadWindow!), ("web", bar.WebsiteWindow!), ("sharing", bar.ShareScreenWindow!) })
        {
            bar.ShowHideWindow(window, true);
            w.Frames(3);
            checks.Add((name, window));
            var canvas = window.GetComponentInChildren<Canvas>()!;
            var outside = SticksOut(canvas);
            w.Shot($"window-{name}-{width}x{height}");
            Assert.True(outside.Count == 0, $"{name}: {string.Join(", ", outside)} stick out");
            bar.ShowHideWindow(window, false);
        }
        // the administrator's pages, checked one by one as they were shown
        bar.ShowHideWindow(bar.AdminPanelWindow, true);
        foreach (var (page, open) in new (string, Action)[] { ("people", attendance.AttendanceWindowButton_isClicked), ("environment", attendance.EnvironmentButton_isClicked), ("scenario", attendance.ScenarioButton_isClicked) })
        {
            open();
            w.Frames(3);
            var outside = SticksOut(bar.AdminPanelWindow.GetComponentInChildren<Canvas>()!);
            w.Shot($"window-admin-{page}-{width}x{height}");
            Assert.True(outside.Count == 0, $"{page}: {string.Join(", ", outside)} stick out");
        }
        // the menu opens over the tool row: nothing of that row is drawn over it
        bar.ShowHideWindow(bar.AdminPanelWindow, false);
        bar.Ui_menuButtonIsClicked();
        w.Frames(3);
        Assert.Equal(bar.Transform.ChildCount - 1, bar.Menutab!.Transform.GetSiblingIndex() + (bar.infoHidePanel!.Transform.GetSiblingIndex() > bar.Menutab.Transform.GetSiblingIndex() ? 1 : 0));
        w.Shot($"bar-menu-{width}x{height}");
        _ = checks;
    }
}
