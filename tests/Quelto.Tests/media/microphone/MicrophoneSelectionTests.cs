/*
 * Checks how a microphone is chosen, listed and remembered, and how the microphone probe records.
 * Room builds a voice chat and a selection window in a fresh runtime; the window fills its list
 * with pooled rows, and pressing a row's button sets the voice chat's device. The choice is kept
 * under the runtime's home folder, so two rooms on the same folder act as two starts of the
 * program. The probe tests use bare components without a window.
 */
using System.Numerics;
using Quelto.Core.Utilities;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Media;
using Quelto.TestKit;

namespace Quelto.Tests.Media.Microphones;

public class MicrophoneSelectionTests
{
    /// <summary>
    /// Extra devices are listed after the default one and are added before the frames run in which
    /// the components start. The window's text, content and pool are assigned by hand, and must be
    /// in place before those frames too.
    /// </summary>
    private static (Runtime rt, MicrophoneWindow window, VoiceChat voice) Room(string home, params string[] extraDevices)
    {
        var rt = TestRuntime.Create(RuntimePlatform.Android, home: home);
        foreach (var d in extraDevices) Microphone.Of(rt).AddDevice(d);
        var voice = new GameObject(rt, "VoiceChatSetup").AddComponent<VoiceChat>();
        voice.GameObject.AddComponent<AudioSource>().PlayOnAwake = false;
        voice.GameObject.AddComponent<NativeMicSetup>();
        var canvas = UIFactory.WorldCanvas(rt, "Microphones", new Vector2(400, 400));
        var pool = canvas.GameObject.AddComponent<SimpleObjectPool>();
        // Each row carries one button, which is why counting buttons below counts the microphones
        // listed.
        pool.template = new Template("Microphone Row", r =>
        {
            var row = new GameObject(r, "Microphone Row");
            row.AddComponent<RectTransform>();
            UIFactory.Button(row.Transform, "Choose", "", Vector2.Zero, new Vector2(300, 40));
            return row;
        });
        var window = canvas.GameObject.AddComponent<MicrophoneWindow>();
        window.microphoneCurrentName = UIFactory.Text(canvas.Transform, "Current", "", new Vector2(0, 150), new Vector2(300, 40));
        window.microphoneContent = new GameObject(rt, "Content", canvas.Transform).Transform;
        window.microphoneRowPool = pool;
        rt.RunFrames(2);
        return (rt, window, voice);
    }

    /// <summary>
    /// Searches the content afresh on every call, in list order, so index 1 is the first extra
    /// device.
    /// </summary>
    private static List<Button> Buttons(MicrophoneWindow w) => w.microphoneContent!.GameObject.GetComponentsInChildren<Button>().ToList();

    [Fact]
    public void Nothing_stored_takes_the_first_microphone_and_a_press_chooses_and_keeps_another()
    {
        using var dir = new TempDir();
        var (rt, window, voice) = Room(dir.Path, "Headset Mic B");
        Assert.Equal(Microphone.DefaultDeviceName, voice.MicrophoneDevice);
        Assert.True(rt.Log.Contains("mic: " + Microphone.DefaultDeviceName));
        Assert.Equal(2, Buttons(window).Count);
        // The voice chat has already fallen back to the first microphone, but the window names a
        // device only once one was chosen or a stored choice was found.
        Assert.Equal("", window.microphoneCurrentName!.Text);

        Buttons(window)[1].onClick.Invoke();
        Assert.Equal("Headset Mic B", voice.MicrophoneDevice);
        Assert.Equal("Headset Mic B", window.microphoneCurrentName.Text);
        // The first runtime is ended before a second one opens on the same home folder.
        rt.Quit();

        var (_, again, voice2) = Room(dir.Path, "Headset Mic B");
        Assert.Equal("Headset Mic B", voice2.MicrophoneDevice);
        Assert.Equal("Headset Mic B", again.microphoneCurrentName!.Text);
    }

    [Fact]
    public void Without_a_microphone_the_list_is_empty_and_nothing_is_chosen()
    {
        using var dir = new TempDir();
        var rt = TestRuntime.Create(home: dir.Path);
        // The default device must go before the components start, since they look for a microphone
        // in their first frames.
        Microphone.Of(rt).RemoveDevice(Microphone.DefaultDeviceName);
        var voice = new GameObject(rt, "voice").AddComponent<VoiceChat>();
        voice.GameObject.AddComponent<NativeMicSetup>();
        var probe = new GameObject(rt, "probe").AddComponent<TalkBackMicrophone>();
        rt.RunFrames(2);
        Assert.Equal("", voice.MicrophoneDevice);
        Assert.False(probe.micConnected);
        Assert.True(rt.Log.Contains("Microphone not connected!", LogLevel.Warning));
        Microphone.Of(rt).AddDevice("Late Mic");
        // The connected flag was false after the start; asking again finds the late device, and
        // the highest rate is then 44100.
        Assert.True(probe.microphone_isExist());
        Assert.Equal(44100, probe.maxFreq);
    }

    [Fact]
    public void The_test_panel_records_a_looping_second_then_stops_and_without_a_microphone_shows_a_red_label()
    {
        var rt = TestRuntime.Create();
        var go = new GameObject(rt, "probe");
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        var probe = go.AddComponent<TalkBackMicrophone>();
        rt.RunFrames(1);
        var mic = Microphone.Of(rt);

        // Each call stands for one drawing of the panel, with the press passed in as an argument.
        // The button is centred: (1280 - 200) / 2 = 540 and (720 - 50) / 2 = 335.
        var idle = probe.DrawTestPanel(1280, 720, clicked: false);
        Assert.Equal(new Rect(540, 335, 200, 50), idle.Button);
        Assert.Equal(("Record", (string?)null), (idle.ButtonText, idle.Label));

        // The press takes effect before the result is built, so the same call already returns the
        // new caption.
        var recording = probe.DrawTestPanel(1280, 720, clicked: true);
        Assert.Equal(("Stop and Play!", "Recording in progress..."), (recording.ButtonText, recording.Label));
        Assert.True(mic.IsRecording(null));
        Assert.True(source.IsPlaying && source.Loop);
        Assert.Equal(44100, source.Clip!.Samples);   // one second at the detected rate
        Assert.Equal("Stop and Play!", probe.DrawTestPanel(1280, 720, clicked: false).ButtonText);

        var stopped = probe.DrawTestPanel(1280, 720, clicked: true);
        Assert.Equal("Record", stopped.ButtonText);
        Assert.False(mic.IsRecording(null));
        Assert.False(source.IsPlaying || source.Loop);

        mic.RemoveDevice(Microphone.DefaultDeviceName);
        // A new probe is needed because the first one started while the device was still there.
        // The press is passed as true to show that it starts nothing without a microphone.
        var none = new GameObject(rt, "none").AddComponent<TalkBackMicrophone>();
        rt.RunFrames(1);
        var red = none.DrawTestPanel(1280, 720, clicked: true);
        Assert.Equal((null, null, "Microphone not connected!", true), (red.Button, red.ButtonText, red.Label, red.LabelIsRed));
    }
}
