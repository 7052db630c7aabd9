/*
 * Tests the bar and windows of the real player template inside a room with a server and one or two
 * clients. Most tests wait for the room's services, step until the player is ready, find the local
 * player's bar and open a window through its toggle. They then press controls and compare the
 * results across clients, since some settings must stay local while lights and videos must reach
 * the other clients. Stepping after a press gives handlers and messages time to run. The last
 * class draws on the drawing pad with a ray, with no room at all.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Interface;
using Quelto.Scenes;
using Quelto.TestKit;
using Quelto.Tests.Core.Tablet;

namespace Quelto.Tests.Interface.Shell;

/// <summary>The bar and windows the player template carries, in a room.</summary>
public class PlayerWindowsTests
{
    [Fact]
    public void Only_the_local_copy_shows_its_bar_and_the_settings_toggle_opens_a_window_that_drives_the_local_rig()
    {
        var room = new TabletRoom(2);
        room.WaitForRoomServices();
        room.Step(3 * 60);
        var (a, b) = (room.Clients[0], room.Clients[1]);
        foreach (var c in room.Clients)
        {
            var bars = c.FindObjectsOfType<MainControlWindow>(includeInactive: true);
            // Each client holds a copy of both players, so there are two bars, and only the one on
            // its own player may be active.
            Assert.Equal(2, bars.Length);
            Assert.Single(bars, bar => bar.GameObject.ActiveInHierarchy);
            Assert.True(TabletRoom.LocalPlayer(c).GetComponentInChildren<MainControlWindow>()!.GameObject.ActiveInHierarchy);
        }
        var bar = TabletRoom.LocalPlayer(b).GetComponentInChildren<MainControlWindow>()!;
        Assert.All(bar.windows, w => Assert.True(w == null || !w.ActiveSelf));
        // With all seven windows present there are six listed toggles; the administrator's window
        // has a toggle of its own outside the list.
        Assert.Equal(bar.windows.Count(w => w != null) - 1, bar.mainControlTogglesList.Count); // every window but the administrator's

        var settingsToggle = bar.mainControlTogglesList.Single(t => t.Name == "Settings Toggle");
        settingsToggle.isOn = true;
        room.Step(2);
        Assert.True(bar.UserSettingWindow!.ActiveInHierarchy);
        var window = bar.UserSettingWindow.GetComponent<UserSettingWindow>()!;
        window.SpeedAcceleration_slider!.value = 7f;
        Assert.Equal(7f, b.Prefs.GetFloat(PrefDataList.playerAccelerationSpeed));
        var listener = TabletRoom.LocalPlayer(b).GetComponentInChildren<Quelto.Embodiment.LocomotionListener>(true)!;
        Assert.Equal(7f, listener.moveSpeed);
        // Each client keeps its own preferences, so the other one must be untouched.
        Assert.NotEqual(7f, a.Prefs.GetFloat(PrefDataList.playerAccelerationSpeed));
        room.Step(1);
        // The labels are read after a further step, which gives them time to take up the new
        // value. A height of 165 is the avatar's scale of 1.
        Assert.Contains(bar.UserSettingWindow.GetComponentsInChildren<TextLabel>(), l => l.Text == "Move speed: 7.0");
        Assert.Contains(bar.UserSettingWindow.GetComponentsInChildren<TextLabel>(), l => l.Text == "Height (cm): 165");

        // the share window's toggle is a second face of the sharing component's toggle
        var mirror = bar.ShareScreenWindow!.GetComponent<ToggleMirror>()!;
        Assert.Same(TabletRoom.LocalPlayer(b).GetComponent<Quelto.Media.Tablet_ShareScreen>()!.ShareScreen_toggle, mirror.source);

        // the canvases press through the local eye camera
        foreach (var canvas in TabletRoom.LocalPlayer(b).GetComponentsInChildren<Canvas>().Where(cv => cv.RenderMode == CanvasRenderMode.WorldSpace && cv.GetComponent<WorldCanvasCameraManager>() != null))
            Assert.Same(TabletRoom.LocalPlayer(b).GetComponentInChildren<CenterEyeAnchorReference>()!.GetComponent<Quelto.Engine.Camera>(), canvas.WorldCamera);
        room.NoUnexpectedErrors();
    }

    /// <summary>
    /// Finds the bar of the client's own player even when it is inactive.
    /// </summary>
    private static MainControlWindow Bar(Runtime client) => TabletRoom.LocalPlayer(client).GetComponentInChildren<MainControlWindow>(true)!;

    /// <summary>
    /// Searches hidden objects too, so it also works on a panel that was never opened, such as the
    /// guest's. Single throws when the name is missing or occurs twice.
    /// </summary>
    private static T OnEnvironmentPage<T>(Runtime client, string name) where T : Component
        => Bar(client).AdminPanelWindow!.GetComponentsInChildren<T>(true).Single(c => c.Name == name);

    /// <summary>The administrator opens the attendance panel from the bar and turns to its environment page.</summary>
    private static void OpenEnvironmentPage(TabletRoom room, Runtime admin)
    {
        room.WaitForRoomServices();
        // The administrator's toggle stays hidden until the rights arrive, so this waits up to 600
        // frames for it and does not assume a fixed delay.
        Assert.True(room.H.RunUntil(() => Bar(admin).adminButton!.GameObject.ActiveInHierarchy, maxFrames: 600));
        Bar(admin).adminButton!.isOn = true;
        room.Step(2);
        OnEnvironmentPage<Button>(admin, "Environment Tab").Press();
        room.Step(1);
        Assert.True(OnEnvironmentPage<Slider>(admin, "Light Slider").GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Finds the lights by their marker components, the directional ones first and then the point
    /// lights. A marker on an object without a light would put a null in the array.
    /// </summary>
    private static Light[] Lights(Runtime rt)
        => rt.FindObjectsOfType<DirectionalLightReference>().Select(m => m.GetComponent<Light>()!)
            .Concat(rt.FindObjectsOfType<PointLightReference>().Select(m => m.GetComponent<Light>()!)).ToArray();

    [Fact]
    public void The_settings_window_lists_the_microphones_and_a_press_makes_one_the_voice_chats_and_stores_it()
    {
        var room = new TabletRoom(1);
        var c = room.Clients[0];
        // Added before the settings window is opened, so the list it builds has both devices.
        Microphone.Of(c).AddDevice("Headset Mic B");
        room.WaitForRoomServices();
        room.Step(3 * 60);
        var bar = TabletRoom.LocalPlayer(c).GetComponentInChildren<MainControlWindow>()!;
        bar.mainControlTogglesList.Single(t => t.Name == "Settings Toggle").isOn = true;
        room.Step(2);
        var mics = bar.UserSettingWindow!.GetComponent<Quelto.Media.MicrophoneWindow>()!;
        var rows = mics.microphoneContent!.Children.Select(r => r.GameObject).ToList();
        // Compares order as well as names: row n must be device n, which is why rows[1] below is
        // the microphone added last.
        Assert.Equal(Microphone.Of(c).devices, rows.Select(r => r.GetComponentInChildren<TextLabel>()!.Text));
        Assert.Equal(2, rows.Count);
        rows[1].GetComponentInChildren<Button>()!.Press();
        // One press has to reach three places: the voice chat in use, the label, and the
        // preference.
        Assert.Equal("Headset Mic B", c.FindObjectOfType<VoiceChat>()!.MicrophoneDevice);
        Assert.Equal("Headset Mic B", mics.microphoneCurrentName!.Text);
        Assert.Equal("Headset Mic B", c.Prefs.GetString(PrefDataList.savedMicrophone));
        room.NoUnexpectedErrors();
    }

    [Fact]
    public void The_environment_pages_light_slider_changes_every_peers_lights_when_the_administrator_moves_it()
    {
        var room = new TabletRoom(2);
        var (admin, guest) = (room.Clients[0], room.Clients[1]); // the longest-present player is the administrator
        OpenEnvironmentPage(room, admin);
        var slider = OnEnvironmentPage<Slider>(admin, "Light Slider");
        var percent = OnEnvironmentPage<TextLabel>(admin, "Light Percent");
        var tablet = TabletRoom.Mine<Tablet_ChangeLight>(admin);
        // The component that sends the light changes must hold the very slider and label on this
        // page, or moving the slider would have no effect on the room.
        Assert.Same(slider, tablet.lightSlider);
        Assert.Same(percent, tablet.lightPercentText);
        Assert.Equal(1f, slider.value);
        // The label is the value divided by the slider's maximum. A value of 1 reading 50 % puts
        // the maximum at 2, so 0.5 below reads 25 %.
        Assert.Equal("50.00 %", percent.Text); // the rooms open at half the slider's reach

        // a participant's slider (should it be moved at all) reaches the server, which takes nothing from them
        OnEnvironmentPage<Slider>(guest, "Light Slider").value = 0.3f;
        // Leaves time for the request to reach the server and for any change to come back, so the
        // unchanged lights are a real result.
        room.Step(10);
        Assert.True(room.Server.Log.Contains("Refused Cmd_Lightning_isDragged from ", LogLevel.Warning));
        Assert.All(room.Everyone, peer => Assert.All(Lights(peer), l => Assert.Equal(1f, l.Intensity)));

        // Each value differs from the one before, so every pass raises a change event; the last
        // two are the ends of the range.
        foreach (var (value, label) in new[] { (0.5f, "25.00 %"), (PlayerWindows.MaxLight, "100.00 %"), (0f, "0.00 %") })
        {
            slider.value = value;
            room.Step(5);
            Assert.Equal(label, percent.Text);
            Assert.All(room.Everyone, peer => Assert.All(Lights(peer), l => Assert.Equal(value, l.Intensity)));
        }
        room.NoUnexpectedErrors();
    }

    [Fact]
    public void The_environment_pages_video_buttons_play_either_360_video_on_every_client_and_hide_it()
    {
        var room = new TabletRoom(2);
        var admin = room.Clients[0];
        OpenEnvironmentPage(room, admin);
        // The container is inactive while no video shows, so the search must include inactive
        // objects.
        VideoContainerReference Video(Runtime rt) => rt.FindObjectOfType<VideoContainerReference>(includeInactive: true)!;
        // The order covers a first start, a change of clip while one is playing, hiding, and
        // starting again from hidden. Clip 0 means that nothing is shown.
        foreach (var (button, clip) in new[] { ("Video 2 Button", 2), ("Video 1 Button", 1), ("Hide Video Button", 0), ("Video 1 Button", 1) })
        {
            OnEnvironmentPage<Button>(admin, button).Press();
            room.Step(5);
            foreach (var c in room.Clients)
            {
                Assert.Equal(clip != 0, Video(c).GameObject.ActiveSelf);
                // With the container hidden there is no playback to check.
                if (clip == 0) continue;
                var player = Video(c).GetComponent<VideoPlayer>()!;
                Assert.True(player.IsPlaying);
                Assert.Same(clip == 1 ? TabletMedia.For(c).Video1 : TabletMedia.For(c).Video2, player.Clip);
            }
            Assert.False(Video(room.Server).GameObject.ActiveSelf); // the server only passes it on
        }
        room.NoUnexpectedErrors();
    }

    [Fact]
    public void The_bars_notes_drawing_and_camera_toggles_open_and_close_their_own_windows_and_minimising_closes_them_all()
    {
        var room = new TabletRoom(1);
        room.WaitForRoomServices();
        room.Step(3 * 60);
        var bar = Bar(room.Clients[0]);
        // This order is the list's contract: each window is expected at a fixed index.
        Assert.Equal(new[] { bar.NotepadWindow, bar.DrawpadWindow, bar.WebsiteWindow, bar.CameraWindow, bar.UserSettingWindow, bar.AdminPanelWindow, bar.ShareScreenWindow }, bar.windows);
        Assert.All(bar.windows, Assert.NotNull);
        // a world canvas shows only what lies on it: every toggle of the bar must
        var barRect = ((RectTransform)bar.Transform).Rect;
        var menuItems = bar.Menutab!.GetComponentsInChildren<Button>(true).Select(b => (Selectable)b);
        foreach (var toggle in bar.mainControlTogglesList.Append(bar.adminButton!).Cast<Selectable>().Concat(menuItems))
        {
            var t = (RectTransform)toggle.Transform;
            // Local positions can be compared with the bar's rectangle only for its direct
            // children, so for a menu item the check moves up to its parent, the tab.
            if (t.Parent != bar.Transform) t = (RectTransform)t.Parent!;   // a menu item: its tab must lie on the bar
            var at = new Vector2(t.LocalPosition.X, t.LocalPosition.Y);
            // Both opposite corners must lie inside, so a control that hangs over the edge fails
            // even when its centre is on the bar.
            Assert.True(barRect.Contains(at + t.Rect.Min) && barRect.Contains(at + t.Rect.Max), $"{toggle.Name} is off the bar");
        }
        var tools = new (string toggle, GameObject window)[]
        {
            ("Notepad Toggle", bar.NotepadWindow!), ("Drawpad Toggle", bar.DrawpadWindow!), ("Camera Toggle", bar.CameraWindow!),
        };
        // Each window is opened and closed before the next, so a toggle wired to another tool's
        // window is caught by the check on the others.
        foreach (var (name, window) in tools)
        {
            var toggle = bar.mainControlTogglesList.Single(t => t.Name == name);
            Assert.True(toggle.GameObject.ActiveInHierarchy);
            Assert.Same(bar.Transform, toggle.Transform.Parent);
            toggle.isOn = true;
            room.Step(2);
            Assert.True(window.ActiveInHierarchy);
            Assert.All(tools.Where(o => o.window != window), o => Assert.False(o.window.ActiveSelf));
            toggle.isOn = false;
            room.Step(2);
            Assert.False(window.ActiveSelf);
        }

        foreach (var (name, _) in tools) bar.mainControlTogglesList.Single(t => t.Name == name).isOn = true;
        room.Step(2);
        Assert.All(tools, o => Assert.True(o.window.ActiveSelf));
        bar.Ui_MinimizeAllWindows();
        // No step is run after minimising, so the windows and toggles must change within the call.
        Assert.All(tools, o => Assert.False(o.window.ActiveSelf));
        Assert.All(tools, o => Assert.False(bar.mainControlTogglesList.Single(t => t.Name == o.toggle).isOn));

        // the notes are cleared by their button
        bar.mainControlTogglesList.Single(t => t.Name == "Notepad Toggle").isOn = true;
        room.Step(1);
        var notes = bar.NotepadWindow!.GetComponentInChildren<InputField>(true)!;
        notes.text = "agenda";
        bar.NotepadWindow.GetComponentsInChildren<Button>(true).Single(b => b.Name == "Clear Notes Button").Press();
        Assert.Equal("", notes.text);
        room.NoUnexpectedErrors();
    }

    [Fact]
    public void The_camera_window_shows_the_room_camera_only_while_its_toggle_is_on_and_its_sliders_aim_the_cameras_head()
    {
        var room = new TabletRoom(2);
        room.WaitForRoomServices();
        room.Step(3 * 60);
        var bar = Bar(room.Clients[0]);
        bar.mainControlTogglesList.Single(t => t.Name == "Camera Toggle").isOn = true;
        room.Step(2);
        var window = bar.CameraWindow!.GetComponent<CamerasWindow>()!;
        var camera = window.cameraObj!;
        // Opening the window alone must not switch the camera on; that takes the toggle inside it.
        Assert.False(camera.ActiveSelf);
        Assert.False(window.recordToggle!.GameObject.ActiveSelf);
        Assert.Same(TabletRoom.LocalPlayer(room.Clients[0]).Transform, camera.Transform.Root);
        Assert.True(camera.Transform.IsChildOf(window.cameraRoot!));

        window.cameraToggle!.isOn = true;
        room.Step(1);
        Assert.True(camera.ActiveInHierarchy);
        Assert.True(window.recordToggle.GameObject.ActiveInHierarchy);
        // The sliders turn this head, which hangs below the camera object.
        Assert.True(window.movieRecorder!.IsChildOf(camera.Transform));
        window.horSlider!.value = 0.5f;
        window.verSlider!.value = -0.2f;
        var e = window.movieRecorder.LocalEulerAngles;
        // Both sliders turn the head by 45 degrees per unit: 0.5 gives 22.5, and -0.2 gives -9,
        // which reads back as 351.
        Assert.Equal(22.5f, e.Y, 2);
        Assert.Equal(351f, e.X, 2);

        // the camera is the local user's alone: the other copy of this player never shows it
        var copy = room.Clients[1].FindObjectsOfType<CamerasWindow>(includeInactive: true).Single(w => w.Transform.Root != TabletRoom.LocalPlayer(room.Clients[1]).Transform);
        Assert.False(copy.cameraObj!.ActiveInHierarchy);
        window.cameraToggle.isOn = false;
        room.Step(1);
        Assert.False(camera.ActiveSelf);
        room.NoUnexpectedErrors();
    }
}

/// <summary>The drawing pad's paper, drawn on with a controller ray.</summary>
public class DrawPadTests
{
    [Fact]
    public void A_pressed_ray_draws_a_joined_line_a_new_press_starts_a_new_line_and_clear_gives_blank_paper()
    {
        var rt = TestRuntime.Create(RuntimePlatform.Android);
        EventSystem.Ensure(rt);
        var canvas = UIFactory.WorldCanvas(rt, "Drawpad Canvas", new Vector2(400, 200));
        canvas.Transform.Position = new Vector3(0, 0, 1);
        var paper = UIFactory.RawImage(canvas.Transform, "Drawing Surface", Vector2.Zero, new Vector2(400, 200));
        var pad = paper.GameObject.AddComponent<DrawPad>();
        // Set before the first frame, so the texture is made at this width.
        pad.textureWidth = 200;
        var ray = new GameObject(rt, "Hand").AddComponent<UIRayPointer>();
        rt.RunFrames(1);
        var texture = pad.texture!;
        // The height follows the paper's shape: 200 * 200 / 400 = 100.
        Assert.Equal((200, 100), (texture.Width, texture.Height));
        Assert.Same(texture, paper.Texture);
        // Takes paper coordinates measured from the centre. The pixel is ((x + 200) / 2, (y + 100)
        // / 2), so (-100, 60) is pixel (50, 80).
        Vector3 At(float x, float y) => paper.RectTransform.TransformPoint(new Vector3(x, y, 0));
        bool Inked(int x, int y) => texture.GetPixel(x, y) != DrawPad.Paper; // the texture keeps bytes, so the ink comes back rounded

        ray.SetRay(Vector3.Zero, At(-100, 0));      // pixel (50, 50)
        ray.Pressed = true;
        rt.RunFrames(1);
        ray.SetRay(Vector3.Zero, At(100, 0));       // pixel (150, 50): one frame later, far away
        rt.RunFrames(1);
        // All 101 pixels from 50 to 150 must be inked, though the ray was only ever at the two
        // ends; the pad has to fill the gap between frames.
        Assert.All(Enumerable.Range(50, 101), x => Assert.True(Inked(x, 50), $"pixel {x} is blank"));
        Assert.False(Inked(100, 60));
        // The release needs a frame of its own, or the next press would look like the same stroke
        // going on.
        ray.Pressed = false;
        rt.RunFrames(1);

        ray.SetRay(Vector3.Zero, At(-100, 60));     // pixel (50, 80): a new line, not joined to the last point
        ray.Pressed = true;
        rt.RunFrames(1);
        Assert.True(Inked(50, 80));
        // A stroke joining the old end (150, 50) to the new start (50, 80) would pass through its
        // midpoint, (100, 65), so this pixel must be blank.
        Assert.False(Inked(100, 65));
        ray.Pressed = false;
        rt.RunFrames(1);

        pad.Clear();
        // Clearing swaps in a new texture, so a reference taken earlier still shows the old
        // drawing; read pad.texture again afterwards.
        Assert.NotSame(texture, pad.texture);
        Assert.Same(pad.texture, paper.Texture);
        Assert.Equal(DrawPad.Paper, pad.texture!.GetPixel(50, 50));
        LogAssert.NoUnexpectedErrors(rt);
    }
}
