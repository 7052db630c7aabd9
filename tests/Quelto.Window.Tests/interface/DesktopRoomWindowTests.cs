/*
 * Drives the desktop interface through a real window and checks it by object state, screen
 * positions and pixels. Each test builds its own RoomWindow, whose constructor starts a server,
 * joins a client and waits until the player and its windows are there, so a test begins inside the
 * room. From then on the test steps time itself through Frames, Seconds and Click, so a scripted
 * key or click needs frames after it before its effect can be checked. Leaving the test disposes
 * the window, which also fails it on unexpected log errors. The shared xUnit collection keeps
 * these window tests from running in parallel with one another.
 */
using Quelto.Core;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Interface;

namespace Quelto.Window.Tests.Interface;

/// <summary>A desktop user in a room, in a real window: the menu bar, the help and the diagnostics.</summary>
[Collection("window")]
public sealed class DesktopRoomWindowTests
{
    /// <summary>
    /// The bar hangs under the local player's own object, so the search starts from Me and cannot
    /// pick up another player's bar.
    /// </summary>
    private static MainControlWindow Bar(RoomWindow w) => w.Me.GetComponentInChildren<MainControlWindow>(true)!;

    /// <summary>
    /// Looks the part up by its object name, so renaming that object shows up as a null reference
    /// at run time and not as a build error.
    /// </summary>
    private static RectTransform Part(MainControlWindow bar, string name) => bar.Transform.Find(name)!.GetComponent<RectTransform>()!;

    [Fact]
    public void Hide_menu_folds_the_bar_to_its_show_button_in_view_and_a_click_there_or_M_brings_it_back()
    {
        using var w = new RoomWindow();
        var bar = Bar(w);
        Assert.True(bar.GameObject.ActiveInHierarchy, "no menu bar on the desktop");
        var settings = bar.mainControlTogglesList[0];
        w.Shot("desktop-bar-free");
        Assert.True(settings.GameObject.ActiveInHierarchy);

        var hideButton = Part(bar, "Hide Show Button");
        w.Click(hideButton);
        Assert.True(bar.panelIsHide);
        // the notice types itself out
        w.Seconds(1.4);
        // Compares the whole text, so 1.4 s (84 frames) has to be enough for the last letter to be
        // typed while the notice is still up.
        Assert.Equal(MainControlWindow.DesktopHideNotice, bar.infoHideText!.Text);
        w.Shot("desktop-bar-folding");
        w.Seconds(1.1);
        var folded = w.Shot("desktop-bar-folded");
        // The fold is checked only now, 150 frames (84 + 66) after the click's own frames, because
        // the bar keeps its notice up before the tools go. panelIsHide turns true much earlier, so
        // it cannot stand for the finished fold.
        Assert.False(settings.GameObject.ActiveInHierarchy);
        Assert.True(bar.buttonShowPanel!.ActiveInHierarchy);
        // the show button is still in view, where the hide button was
        var at = w.OnScreen(hideButton);
        // OnScreen gives the centre of the button in pixels from the bottom-left, and 1280x720 is
        // RoomWindow's default size. A change of that default has to be carried over to these
        // bounds.
        Assert.True(at.X > 0 && at.Y > 0 && at.X < 1280 && at.Y < 720, $"the show button went out of view to {at}; {folded}");

        // The same rectangle is clicked again on purpose: one place on the screen both hides the
        // bar and brings it back.
        w.Click(hideButton);
        Assert.False(bar.panelIsHide);
        Assert.True(settings.GameObject.ActiveInHierarchy);

        // the M key does the same, both ways
        w.Script.Tap(Key.M);
        w.Frames(2);
        Assert.True(bar.panelIsHide);
        // The same 2.5 s as the two waits above together, so that the second press meets a bar
        // that has finished folding.
        w.Seconds(2.5);
        w.Script.Tap(Key.M);
        w.Frames(2);
        Assert.False(bar.panelIsHide);
        Assert.True(settings.GameObject.ActiveInHierarchy);
        w.Shot("desktop-bar-back");
    }

    [Fact]
    public void The_way_in_says_what_it_waits_for_and_goes_once_the_player_is_there()
    {
        using var w = new RoomWindow();
        // The constructor recorded this text while it waited for the player, since the screen is
        // already gone when the test gets control. Null would mean that no joining screen was up
        // in any of those checks after a first drawn frame.
        Assert.NotNull(w.JoiningSeen);
        // Only the first message seen is kept, and how far the connection had come by then depends
        // on timing, so either wording is accepted.
        Assert.Contains(w.JoiningSeen, new[] { JoiningScreen.Connecting, JoiningScreen.WaitingForPlace });
        Assert.False(w.Client.FindObjectOfType<JoiningScreen>()!.screen!.ActiveSelf);
    }

    [Fact]
    public void F3_shows_the_frame_rate_processor_load_and_clock_over_the_room()
    {
        using var w = new RoomWindow();
        var overlay = w.Client.FindObjectOfType<DiagnosticsOverlay>()!;
        Assert.False(overlay.readouts!.ActiveSelf);
        w.Script.Tap(DiagnosticsOverlay.ToggleKey);
        // 120 frames give the frame counter time to measure something before its text is read.
        w.Seconds(2);
        Assert.True(overlay.readouts.ActiveSelf);
        var fps = overlay.readouts.GetComponentInChildren<FPSMeasurement>()!;
        Assert.Matches(@"^\d+ FPS$", fps.m_Text!.Text);
        // The pattern above also matches "0 FPS", so a counter that never counted has to be ruled
        // out separately.
        Assert.NotEqual("0 FPS", fps.m_Text.Text);
        Assert.Matches(@"^\d\d:\d\d:\d\d$", overlay.readouts.GetComponentInChildren<DisplayTime>()!.textClock!.Text);
        var shot = w.Shot("desktop-diagnostics");
        // the readout's green digits stand in the top-right corner of the view
        var view = w.Capture();
        // At 1280x720 the loops cover x 1050 to 1269 and y 610 to 709, which is 22,000 pixels.
        // Rows count from the bottom, so the top corner has the high y values.
        int green = 0;
        for (int y = view.Height - 110; y < view.Height - 10; y++)
            for (int x = view.Width - 230; x < view.Width - 10; x++)
            {
                var c = view.GetPixel(x, y);
                // Green must be bright and also clearly ahead of red. For example (0.2, 0.9, 0.3)
                // counts, while white fails the limit on red and a grey of 0.7 fails the 0.15
                // lead, so a pale wall behind the readout adds nothing.
                if (c.G > 0.6f && c.R < 0.75f && c.B < 0.75f && c.G > c.R + 0.15f) green++;
            }
        Assert.True(green > 80, $"only {green} green readout pixels in the corner; {shot}");
        w.Script.Tap(DiagnosticsOverlay.ToggleKey);
        w.Frames(2);
        Assert.False(overlay.readouts.ActiveSelf);
    }

    [Fact]
    public void Typing_wasd_into_the_notes_leaves_the_desktop_player_where_it_stood()
    {
        using var w = new RoomWindow();
        var bar = Bar(w);
        // Single throws when no toggle or more than one has this name, so the test cannot go on
        // with the wrong one.
        var notesToggle = bar.mainControlTogglesList.Single(t => t.GameObject.Name == "Notepad Toggle");
        w.Click(notesToggle.GetComponent<RectTransform>()!);
        Assert.True(bar.NotepadWindow!.ActiveSelf);
        var notes = bar.NotepadWindow.GetComponentInChildren<InputField>()!;
        w.Click(notes.RectTransform);
        // Without focus the letters would go nowhere and the checks below would fail for a
        // misleading reason, so this is settled first.
        Assert.True(notes.isFocused, "a click on the notes did not give them the keys");
        var body = w.Me.Transform;
        // Taken after the clicks, so only movement during the typing counts.
        var before = body.Position;
        foreach (var (key, ch) in new[] { (Key.W, "w"), (Key.A, "a"), (Key.S, "s"), (Key.D, "d") })
        {
            // Hold sets the key state that walking would read and Type delivers the character, so
            // both are needed to act like a real key press. Each key stays down for 8 frames, long
            // enough for a step to show if the field did not keep the keys to itself.
            w.Script.Hold(key);
            w.Script.Type(ch);
            w.Frames(8);
            w.Script.Release(key);
            w.Frames(1);
        }
        w.Shot("desktop-notes-wasd");
        Assert.Equal("wasd", notes.text);
        // Exact equality, with no tolerance: the smallest drift over the 36 frames of typing fails
        // the test.
        Assert.Equal(before, body.Position);
    }

    [Fact]
    public void The_camera_window_shows_the_room_cameras_picture_once_the_camera_is_shown()
    {
        using var w = new RoomWindow();
        var bar = Bar(w);
        var cameraToggle = bar.mainControlTogglesList.Single(t => t.GameObject.Name == "Camera Toggle");
        w.Click(cameraToggle.GetComponent<RectTransform>()!);
        Assert.True(bar.CameraWindow!.ActiveSelf);
        var window = bar.CameraWindow.GetComponent<CamerasWindow>()!;
        // This toggle sits inside the camera window, so it can be clicked only after the bar's
        // toggle has opened that window.
        w.Click(window.cameraToggle!.GetComponent<RectTransform>()!);
        Assert.True(window.cameraObj!.ActiveInHierarchy, "the camera did not come out");
        // Leaves the camera a few frames to draw its view into the picture before it is sampled.
        w.Frames(10);
        var picture = bar.CameraWindow.GetComponentsInChildren<RawImage>().Single(r => r.GameObject.Name == "Camera Picture");
        Assert.True(picture.GameObject.ActiveInHierarchy);
        var shot = w.Shot("camera-window-picture");
        // the picture is the room seen by the camera: many different colours where it shows
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        picture.RectTransform.GetWorldCorners(c);
        var view = w.Capture();
        var seen = new HashSet<(int, int, int)>();
        for (int i = 1; i < 10; i++)
            for (int j = 1; j < 10; j++)
            {
                // Corners run bottom-left, top-left, top-right, bottom-right, so c[3] - c[0] spans
                // the width and c[1] - c[0] the height. With i and j from 1 to 9 this gives 81
                // points between 10 % and 90 % of each side, and i = j = 5 is the centre. The
                // frame around the picture is not sampled.
                var p = w.ViewCamera.WorldToScreenPoint(c[0] + (c[3] - c[0]) * (i / 10f) + (c[1] - c[0]) * (j / 10f));
                var px = view.GetPixel((int)p.X, (int)p.Y);
                // Rounds each channel down to eighths so that slight shading does not count as a
                // new colour: 0.30 and 0.37 both give 2, 0.38 gives 3. A blank picture would leave
                // a single entry.
                seen.Add(((int)(px.R * 8), (int)(px.G * 8), (int)(px.B * 8)));
            }
        Assert.True(seen.Count >= 4, $"the picture shows only {seen.Count} colours; {shot}");
    }
    /// <summary>Where a world-canvas element shows in the window: its screen box from the bottom-left.</summary>
    private static (float x0, float y0, float x1, float y1) ScreenBox(RoomWindow w, RectTransform rect)
    {
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        rect.GetWorldCorners(c);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        // All four corners are projected because the canvas stands in the world: seen at an angle,
        // any of them can be the outermost one.
        foreach (var corner in c)
        {
            var s = w.ViewCamera.WorldToScreenPoint(corner);
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y); x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return (x0, y0, x1, y1);
    }

    [Fact]
    public void Every_window_opened_from_the_bar_shows_whole_and_leaves_the_bars_buttons_in_sight()
    {
        using var w = new RoomWindow();
        var bar = Bar(w);
        var toggles = bar.GetComponentsInChildren<Toggle>(true).Where(t => t.GameObject.ActiveInHierarchy && t.GameObject.Name.EndsWith(" Toggle")).ToList();
        // The buttons are measured once, before any window opens, so the comparison below relies
        // on the bar staying where it is.
        var buttons = toggles.Select(t => (t.GameObject.Name, box: ScreenBox(w, t.GetComponent<RectTransform>()!))).ToList();
        foreach (var toggle in toggles)
        {
            w.Click(toggle.GetComponent<RectTransform>()!);
            w.Frames(3);
            // A toggle that opens none of these windows leaves the list empty and gets only its
            // screenshot.
            var opened = new[] { bar.NotepadWindow, bar.DrawpadWindow, bar.WebsiteWindow, bar.CameraWindow, bar.UserSettingWindow, bar.AdminPanelWindow, bar.ShareScreenWindow }
                .Where(o => o != null && o.ActiveSelf).ToList();
            var shot = w.Shot("desktop-open-" + toggle.GameObject.Name.Replace(' ', '-').ToLowerInvariant());
            foreach (var window in opened)
            {
                // everything the window draws, also what hangs outside its canvas (the web view's keyboard)
                var box = window!.GetComponentsInChildren<RectTransform>().Select(r => ScreenBox(w, r))
                    .Aggregate((a, b) => (MathF.Min(a.x0, b.x0), MathF.Min(a.y0, b.y0), MathF.Max(a.x1, b.x1), MathF.Max(a.y1, b.y1)));
                Assert.True(box.x0 >= 0 && box.y0 >= 0 && box.x1 <= 1280 && box.y1 <= 720, $"{window.Name} runs out of view: {box}; {shot}");
                // Two boxes overlap only when their spans cross on both axes. The comparisons are
                // strict, so a window whose bottom edge is at 100 may rest on a button whose top
                // edge is at 100.
                foreach (var (name, b) in buttons)
                    Assert.False(box.x0 < b.x1 && b.x0 < box.x1 && box.y0 < b.y1 && b.y0 < box.y1, $"{window.Name} {box} covers the bar's {name} {b}; {shot}");
            }
            // A second click closes the window again, so the next one is judged alone.
            w.Click(toggle.GetComponent<RectTransform>()!);
            w.Frames(3);
        }
    }
}
