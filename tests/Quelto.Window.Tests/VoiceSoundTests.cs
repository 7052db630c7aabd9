using Quelto.Core;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Interface;
using Quelto.Net.Testing;
using Quelto.Scenes;
using Quelto.TestKit;

namespace Quelto.Window.Tests;

/// <summary>
/// Voice with the real sound system, in one process: a room server, a headset speaker whose microphone is a sine on a
/// sound server of the test's own (through OpenAL), and a listener whose sound goes out through the window library's
/// device to that server's null sink, recorded from its monitor. The network is the in-memory one, stepped in real time.
/// </summary>
[Collection("window")]
public sealed class VoiceSoundTests
{
    private const int VoiceHz = 610, Rate = 48000;

    [Fact]
    public void The_speakers_settings_list_the_desktops_microphone_its_voice_comes_out_of_the_listeners_output_and_muting_silences_it_within_half_a_second()
    {
        using var sound = VirtualSoundServer.Start(VoiceHz) ?? throw new InvalidOperationException(VirtualSoundServer.LastFailure);
        using var env = new ProcessEnvironment(sound.Environment);
        var h = new NetworkHarness(name =>
        {
            var rt = NetworkHarness.DefaultRuntime(name);
            rt.Platform = name switch { "server" => RuntimePlatform.LinuxPlayer, "speaker" => RuntimePlatform.Android, _ => RuntimePlatform.WindowsPlayer };
            rt.Input.Backends.Add(new ScriptedInput());
            return rt;
        });
        void Setup(Runtime rt)
        {
            QueltoScenes.RegisterAll(rt);
            rt.Scenes.LoadSceneNow(rt.Platform == RuntimePlatform.LinuxPlayer ? GlobalSettings.ConferenceScene : GlobalSettings.WelcomeScene);
        }
        var server = h.AddPeer("server", Setup);
        h.StartServer(server);
        var speaker = h.AddPeer("speaker", rt => { Setup(rt); Assert.True(Microphone.Of(rt).UseDesktopCapture(), "no capture device on the test's sound server"); });
        var listener = h.AddPeer("listener", Setup);
        using var output = WindowAudio.TryOpen(listener) ?? throw new InvalidOperationException("no audio device");
        h.StartClient(speaker);
        Assert.True(h.RunUntilPlayersSpawned(speaker));
        h.StartClient(listener);
        Assert.True(h.RunUntilPlayersSpawned(listener));

        void Run(double seconds)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < until)
            {
                h.Step(1);
                output.Pump();
                Thread.Sleep(10);
            }
        }
        // the windows of the player appear 2 s (of frames) after it starts; a busy machine takes longer
        MainControlWindow? Bar() => NetworkHarness.ManagerOf(speaker)!.Client.LocalPlayer!.GetComponentInChildren<MainControlWindow>();
        for (var until = DateTime.UtcNow.AddSeconds(30); Bar() == null && DateTime.UtcNow < until;) Run(0.1);

        // the settings window lists the sound server's capture devices, the sine microphone first, and no synthetic one
        var bar = Bar() ?? throw new InvalidOperationException("the speaker's windows did not appear");
        bar.mainControlTogglesList.Single(t => t.Name == "Settings Toggle").isOn = true;
        for (var until = DateTime.UtcNow.AddSeconds(10); bar.UserSettingWindow?.GetComponent<Quelto.Media.MicrophoneWindow>()?.microphoneContent?.Children.Count is null or 0 && DateTime.UtcNow < until;) Run(0.1);
        var rows = bar.UserSettingWindow!.GetComponent<Quelto.Media.MicrophoneWindow>()!.microphoneContent!.Children
            .Select(r => r.GetComponentInChildren<TextLabel>()!.Text).ToList();
        Assert.Equal(sound.SineSourceDescription, rows.First());
        Assert.DoesNotContain(Microphone.DefaultDeviceName, rows);
        var chat = speaker.FindObjectOfType<VoiceChat>()!;
        Assert.Equal(sound.SineSourceDescription, chat.RecordingFrom);
        Assert.True(listener.FindObjectOfType<VoiceChat>()!.Mute);   // the desktop listener sends nothing

        using var recording = sound.RecordOutput() ?? throw new InvalidOperationException("parecord did not start");
        var started = DateTime.UtcNow;
        while (recording.Samples < Rate && DateTime.UtcNow - started < TimeSpan.FromSeconds(20)) Run(0.1);
        Run(1.0);
        long from = recording.Samples;
        Run(1.0);
        double voice = Tone.SteadyLevel(recording.Read(from, Rate), Rate, VoiceHz);
        Assert.True(voice > 0.02, $"the voice came out at {voice:0.0000}");

        // muted: from that frame on nothing is recorded or sent, and the listener's output falls silent within 0.5 s
        long muteAt = recording.Samples;
        chat.Mute = true;
        long sent = chat.PacketsSent;
        Run(1.5);
        Assert.Equal(sent, chat.PacketsSent);
        var after = recording.Read(muteAt, (int)(recording.Samples - muteAt));
        int window = Rate / 50, lastLoud = -1;
        for (int at = 0; at + window <= after.Length; at += window)
            if (Tone.Level(after.AsSpan(at, window), Rate, VoiceHz) > voice / 10) lastLoud = at + window;
        double silentAfter = Math.Max(0, lastLoud) / (double)Rate;
        Console.WriteLine($"voice level {voice:0.000}; silent {silentAfter * 1000:0} ms after the mute");
        Assert.InRange(silentAfter, 0, 0.5);
        Assert.True(Tone.SteadyLevel(after.AsSpan(after.Length - Rate / 2), Rate, VoiceHz) < voice / 20);
        LogAssert.NoUnexpectedErrors(h.Peers);
    }
}
