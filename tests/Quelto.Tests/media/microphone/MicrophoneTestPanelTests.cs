/*
 * Checks the microphone test panel inside the settings window of a real tablet room with one
 * client. Each test lets the room settle, opens the settings through the tablet's own toggle, and
 * compares the panel's texts and button with the client's simulated microphone.
 */
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Interface;
using Quelto.Media;
using Quelto.Tests.Core.Tablet;

namespace Quelto.Tests.Media.Microphones;

/// <summary>The microphone probe's test panel in the settings window of the local player.</summary>
public class MicrophoneTestPanelTests
{
    /// <summary>
    /// Goes through the toggle as a user would, then steps three frames for the window to open. The
    /// panel must lie inside the microphone window, or the lookup fails the test.
    /// </summary>
    private static MicrophoneTestPanel OpenSettings(TabletRoom room, Runtime client)
    {
        var bar = TabletRoom.LocalPlayer(client).GetComponentInChildren<MainControlWindow>()!;
        bar.mainControlTogglesList.Single(t => t.Name == "Settings Toggle").isOn = true;
        room.Step(3);
        var panel = bar.UserSettingWindow!.GetComponentInChildren<MicrophoneTestPanel>()!;
        Assert.NotNull(panel.GetComponentInParent<MicrophoneWindow>());
        return panel;
    }

    [Fact]
    public void The_settings_window_shows_whether_a_microphone_exists_and_its_button_records_and_stops()
    {
        var room = new TabletRoom(1);
        room.WaitForRoomServices();
        room.Step(60);
        var client = room.Clients[0];
        var panel = OpenSettings(room, client);
        var mic = Engine.Microphone.Of(client);
        Assert.Equal("Microphone is: True", panel.probe!._debuggingText!.Text);
        Assert.True(panel.button!.GameObject.ActiveInHierarchy);

        // whatever records the microphone now, each press switches between recording and stopped
        for (int press = 0; press < 2; press++)
        {
            // The state is read before the press because the room may already be recording. Two
            // presses cover both directions whichever comes first, and playback is checked only
            // after a press that starts recording.
            bool was = mic.IsRecording(null);
            Assert.Equal(was ? "Stop and Play!" : "Record", panel.buttonText!.Text);
            Assert.Equal(was ? "Recording in progress..." : "", panel.label!.Text);
            panel.button.onClick.Invoke();
            room.Step(1);
            Assert.Equal(!was, mic.IsRecording(null));
            if (!was) Assert.True(panel.probe.goAudioSource!.IsPlaying);
        }
        room.NoUnexpectedErrors();
    }

    [Fact]
    public void Without_a_microphone_the_panel_shows_only_the_red_label()
    {
        var room = new TabletRoom(1);
        var client = room.Clients[0];
        // Removed before the room services are up and the settings are opened, so the panel meets
        // a client without a microphone from its start.
        Engine.Microphone.Of(client).RemoveDevice(Engine.Microphone.DefaultDeviceName);
        room.WaitForRoomServices();
        room.Step(60);
        var panel = OpenSettings(room, client);
        Assert.Equal("Microphone is: False", panel.probe!._debuggingText!.Text);
        Assert.False(panel.button!.GameObject.ActiveSelf);
        Assert.Equal("Microphone not connected!", panel.label!.Text);
        Assert.Equal(Color.Red, panel.label.Color);
    }
}
