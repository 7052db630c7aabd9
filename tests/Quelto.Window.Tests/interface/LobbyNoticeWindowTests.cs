/*
 * Runs the welcome scene in an AppWindow and checks its notices, typing, languages and panel
 * layout as a user would meet them. Each test loads the scene, steps a few frames so that the
 * lobby settles, finds the active RoomClientManager and works through its fields and panels.
 * Layout is judged from screen boxes in pixels from the bottom-left, the same coordinates in which
 * the captured pixels are read. Time passes only in stepped frames of 1/60 s, so waits are written
 * as frame counts.
 */
using Quelto.Core;
using Quelto.Directory;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Interface;

namespace Quelto.Window.Tests.Interface;

/// <summary>The desktop lobby in a window of the sizes people use: notices whole and readable, typing that stays in the field.</summary>
[Collection("window")]
public sealed class LobbyNoticeWindowTests
{
    /// <summary>
    /// Expects exactly one enabled manager and throws otherwise. Call it again after a scene load,
    /// because the new scene brings its own manager.
    /// </summary>
    private static RoomClientManager Browser(AppWindow w)
        => w.Runtime.FindObjectsOfType<RoomClientManager>().Single(b => b.IsActiveAndEnabled);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_empty_name_warning_shows_wholly_inside_the_window_and_stays_long_enough_to_read(int width, int height)
    {
        using var w = new AppWindow(GlobalSettings.WelcomeScene, width, height);
        w.Frames(5);
        var browser = Browser(w);
        // Set explicitly so that the login meets an empty name whatever the field was filled with
        // at the start.
        browser.playerNameInputField!.text = "";
        var guest = browser.LoginPanel!.Transform.Find("Login As Guest")!.GetComponent<RectTransform>()!;
        w.Click(guest);
        var notice = browser.roomInfoMessage!.warning_emptyUsernameText!;
        Assert.True(notice.GameObject.ActiveInHierarchy, "no warning after an empty-name login");
        w.Frames(3);
        var shot = w.Shot($"lobby-notice-{width}x{height}");

        // the notice's box lies inside the window, and its pixels show its white backdrop and coloured wording
        var box = notice.Transform.Find("Backdrop")!.GetComponent<RectTransform>()!;
        var (x0, y0, x1, y1) = AppWindow.ScreenBox(box);
        Assert.True(x0 >= 0 && y0 >= 0 && x1 <= width && y1 <= height, $"the notice box {x0},{y0}..{x1},{y1} leaves the {width}x{height} window; {shot}");
        var view = w.Capture();
        // The loops start 2 pixels inside the box, 12 on the left, so that its edges do not weigh
        // in the counts.
        int backdrop = 0, ink = 0, total = 0;
        for (int y = (int)y0 + 2; y < (int)y1 - 2; y++)
            for (int x = (int)x0 + 12; x < (int)x1 - 2; x++)
            {
                var c = view.GetPixel(x, y);
                total++;
                // Near-white counts as backdrop and strong red with little blue as wording: (0.8,
                // 0.1, 0.1) is ink. A blended letter edge such as (0.9, 0.6, 0.6) is neither, but
                // still counts in the total.
                if (c.R > 0.93f && c.G > 0.93f && c.B > 0.93f) backdrop++;
                else if (c.R > 0.5f && c.B < 0.3f) ink++;
            }
        // More than half must be backdrop, so a notice that is active but drawn behind something
        // else fails here.
        Assert.True(backdrop > total / 2, $"only {backdrop} of {total} pixels of the notice's box show its backdrop; {shot}");
        Assert.True(ink > 100, $"the wording left only {ink} coloured pixels; {shot}");

        // still up after three seconds, gone once its reading time is over
        for (int i = 0; i < 3 * 60; i++) w.Frames(1);
        Assert.True(notice.GameObject.ActiveInHierarchy, "the warning went before it could be read");
        // Another 180 frames bring the total to about six seconds, so the notice's time has to end
        // between roughly three and six seconds. Changing that time beyond this range means
        // changing these loops.
        for (int i = 0; i < 3 * 60; i++) w.Frames(1);
        Assert.False(notice.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Back_from_a_room_that_closed_the_lobby_says_so_and_a_press_puts_the_notice_away()
    {
        using var w = new AppWindow(GlobalSettings.WelcomeScene);
        // Posted before the scene is loaded, as on the way back from a room: the notice is left
        // with the runtime, and the lobby that loads next has to pick it up.
        LobbyNotice.Post(w.Runtime, LobbyNotice.RoomClosed);
        w.Runtime.Scenes.LoadSceneNow(GlobalSettings.WelcomeScene);
        w.Frames(5);
        var info = Browser(w).roomInfoMessage!;
        Assert.True(info.roomMessageText!.GameObject.ActiveInHierarchy);
        Assert.Equal(LobbyNotice.RoomClosed, info.roomMessageWording!.Text);
        w.Shot("lobby-room-closed");
        // The press goes to the notice's own backdrop, not to a separate close button.
        w.Click(info.roomMessageText.Transform.Find("Backdrop")!.GetComponent<RectTransform>()!);
        Assert.Null(info.Shown);
    }

    [Fact]
    public void Typing_wasd_into_the_name_field_types_it_and_leaves_the_player_where_it_stood()
    {
        using var w = new AppWindow(GlobalSettings.WelcomeScene);
        w.Frames(5);
        var player = w.Runtime.FindObjectsOfType<FirstPersonController>().Single(c => c.IsActiveAndEnabled);
        // The controller may move a separate body; when none is set, its own transform is the one
        // to watch.
        var body = player.body ?? player.Transform;
        var field = Browser(w).playerNameInputField!;
        field.text = "";
        w.Click(field.RectTransform);
        Assert.True(field.isFocused);
        // Read after the click into the field, so that only the typing can change it.
        var before = body.Position;

        // each key held for a few frames, as a person types, with its character
        foreach (var (key, ch) in new[] { (Key.W, "w"), (Key.A, "a"), (Key.S, "s"), (Key.D, "d") })
        {
            w.Script.Hold(key);
            w.Script.Type(ch);
            w.Frames(6);
            w.Script.Release(key);
            w.Frames(1);
        }
        Assert.Equal("wasd", field.text);
        // Compared exactly, so even a slight step during the typing fails.
        Assert.Equal(before, body.Position);
        w.Shot("lobby-typing-wasd");

        // Esc gives the keys back: W walks again
        w.Script.Tap(Key.Escape);
        w.Frames(2);
        Assert.False(field.isFocused);
        // This is the counterpart to the check above: with the focus gone, the same key held for
        // 20 frames must move the player. Otherwise a player who could not walk at all would pass
        // the first half.
        w.Script.Hold(Key.W);
        w.Frames(20);
        w.Script.Release(Key.W);
        Assert.NotEqual(before, body.Position);
    }

    [Fact]
    public void The_lobby_offers_the_languages_and_Arabic_makes_the_marked_label_read_right_to_left_in_the_Arabic_font()
    {
        using var w = new AppWindow(GlobalSettings.WelcomeScene);
        // Fixes the starting language, so the first check does not depend on the machine's or a
        // saved choice.
        InterfaceLanguage.Start(w.Runtime, "en");
        w.Frames(5);
        var login = Browser(w).LoginPanel!.Transform;
        var label = login.Find("Name Label")!.GetComponent<TextLabel>()!;
        Assert.Equal(1f, label.Transform.LocalScale.X);
        w.Click(login.Find("Language ar")!.GetComponent<RectTransform>()!);
        Assert.Equal("ar", Localization.Of(w.Runtime).SelectedLocale.Code);
        // A negative x scale mirrors the label, which is how this interface marks right-to-left
        // reading. The font has to change along with it.
        Assert.Equal(-1f, label.Transform.LocalScale.X);
        Assert.Equal(LocaCheckRTL.ArabicFont, label.Font);
        w.Frames(2);
        w.Shot("lobby-arabic");
        w.Click(login.Find("Language en")!.GetComponent<RectTransform>()!);
        // Going back to English must undo both the mirroring and the font.
        Assert.Equal(1f, label.Transform.LocalScale.X);
        Assert.Equal("", label.Font);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_login_and_room_panels_controls_do_not_overlap_and_stay_inside_the_window(int width, int height)
    {
        using var w = new AppWindow(GlobalSettings.WelcomeScene, width, height);
        w.Frames(5);
        var browser = Browser(w);
        foreach (var (panel, shot) in new[] { (browser.LoginPanel!, "login"), (browser.MainPanel!, "rooms") })
        {
            // Each panel is selected before it is measured, because only controls active in the
            // hierarchy are collected.
            browser.SelectMenu(panel);
            w.Frames(3);
            w.Shot($"lobby-{shot}-{width}x{height}");
            // the controls a user presses or types into
            var controls = panel.GetComponentsInChildren<Selectable>()
                .Where(c => c.GameObject.ActiveInHierarchy)
                .Select(c => (c.Name, box: AppWindow.ScreenBox(c.GetComponent<RectTransform>()!))).ToList();
            // With no controls the loops below would have nothing to check and the test would pass
            // without testing anything.
            Assert.NotEmpty(controls);
            foreach (var (name, (x0, y0, x1, y1)) in controls)
                Assert.True(x0 >= 0 && y0 >= 0 && x1 <= width && y1 <= height, $"{name} leaves the window");
            // Starting j at i + 1 compares each pair once and no control with itself.
            for (int i = 0; i < controls.Count; i++)
                for (int j = i + 1; j < controls.Count; j++)
                {
                    var a = controls[i].box; var b = controls[j].box;
                    // One pixel of overlap is allowed for rounding: with a ending at 200, b may
                    // start at 199, but a start at 198 counts as overlapping if they also cross
                    // vertically.
                    bool overlap = a.x0 < b.x1 - 1 && b.x0 < a.x1 - 1 && a.y0 < b.y1 - 1 && b.y0 < a.y1 - 1;
                    Assert.False(overlap, $"{controls[i].Name} and {controls[j].Name} overlap on the {shot} panel");
                }
        }
    }
}
