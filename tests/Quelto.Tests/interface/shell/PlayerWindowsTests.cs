using Quelto.Core;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Interface;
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
            Assert.Equal(2, bars.Length);
            Assert.Single(bars, bar => bar.GameObject.ActiveInHierarchy);
            Assert.True(TabletRoom.LocalPlayer(c).GetComponentInChildren<MainControlWindow>()!.GameObject.ActiveInHierarchy);
        }
        var bar = TabletRoom.LocalPlayer(b).GetComponentInChildren<MainControlWindow>()!;
        Assert.All(bar.windows, w => Assert.True(w == null || !w.ActiveSelf));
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
        Assert.NotEqual(7f, a.Prefs.GetFloat(PrefDataList.playerAccelerationSpeed));
        room.Step(1);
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
}
