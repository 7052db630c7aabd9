using Quelto.EndToEnd.Tests.Lobby;
using Quelto.TestKit;

namespace Quelto.EndToEnd.Tests.Room;

/// <summary>
/// People in a room hear each other, for real: each client window runs with a sound server of its own (PulseAudio in
/// user mode with a null sink; the speaker's also has a sine source as its microphone), and the test records what
/// each listener's window plays from the null sink's monitor.
/// </summary>
public sealed class VoiceChatTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    // a tone no tune of the rooms plays, so only the voice can be heard at it
    private const int VoiceHz = 610;
    private const int Rate = 48000;
    private readonly List<IDisposable> owned = new();

    private T Own<T>(T thing) where T : IDisposable
    {
        owned.Add(thing);
        return thing;
    }

    // a client window joining a room through the master, as users do, with a sound server of its own
    private static AppProcess Client(RoomDeployment d, VirtualSoundServer sound, string name, string room, bool headset = false, string? display = null)
    {
        var env = new Dictionary<string, string>(sound.Environment);
        if (display != null) env["DISPLAY"] = display;
        var args = new List<string> { "--join", room, "--name", name };
        if (headset) args.Insert(0, "--headset");
        return d.Client(null, env, args.ToArray());
    }

    // how loud the voice is while it sounds (a busy machine may leave gaps), and the loudest of two other tones then
    private static double Voice(float[] heard) => Tone.WindowLevel(heard, Rate, VoiceHz, 0.8);

    private static (double voice, double other) Levels(float[] heard)
        => (Voice(heard), Math.Max(Tone.WindowLevel(heard, Rate, 440, 0.8), Tone.WindowLevel(heard, Rate, 800, 0.8)));

    // the loudest 50 ms of the voice in a stretch: for what must be silent
    private static double Loudest(float[] heard) => Tone.WindowLevel(heard, Rate, VoiceHz, 1.0);

    [Fact]
    public void A_speakers_microphone_is_heard_by_the_others_in_its_room_louder_near_than_at_the_edge_and_not_in_another_room()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // test.sh runs this under a virtual screen
        VirtualSoundServer Sound(double hz = 0) => Own(VirtualSoundServer.Start(hz) ?? throw new InvalidOperationException(VirtualSoundServer.LastFailure));
        var (alicesSound, bobsSound, ninasSound, carlsSound) = (Sound(VoiceHz), Sound(), Sound(), Sound());
        var d = Own(new RoomDeployment());
        var (room, _) = d.Room("Team A");
        var (otherRoom, _) = d.Room("Team B");
        var screen = Own(VirtualScreen.Start(1280, 720) ?? throw new InvalidOperationException("Xvfb did not start"));

        // Alice wears the headset, whose voice is on; she comes first, Bob sits across the table (5.2 m), Nina beside her
        // (1.1 m); desktop clients send no voice. Carl is alone in another room.
        var alice = Client(d, alicesSound, "Alice", "Team A", headset: true);
        Assert.True(alice.WaitFor("Players in room: Alice", 90), alice.Output);
        var bob = Client(d, bobsSound, "Bob", "Team A", display: screen.Display);
        Assert.True(alice.WaitFor("Players in room: Alice, Bob", 90), alice.Output + bob.Output);
        var nina = Client(d, ninasSound, "Nina", "Team A");
        Assert.True(alice.WaitFor("Players in room: Alice, Bob, Nina", 90), alice.Output + nina.Output);
        var carl = Client(d, carlsSound, "Carl", "Team B");
        Assert.True(carl.WaitFor("Players in room: Carl", 90), carl.Output);

        // the microphone the speaker's sound system offers is the one listed and recorded
        Assert.True(alice.WaitFor($"Voice chat: recording from '{alicesSound.SineSourceDescription}'", 30), alice.Output);
        Assert.Contains($"Microphones (OpenAL Soft): {alicesSound.SineSourceDescription}", alice.Output);

        var ears = new[] { bobsSound, ninasSound, carlsSound }.Select(s => Own(s.RecordOutput() ?? throw new InvalidOperationException("parecord did not start"))).ToArray();
        foreach (var ear in ears) Assert.True(ear.WaitForSamples(Rate / 10, 20), "a listener's window plays nothing at all");
        Thread.Sleep(1000);
        string Logs() => string.Join("\n", new[] { alice, bob, nina, carl, room }.Select(p => string.Join("\n", p.Output.Split('\n').TakeLast(25))));
        // the same 1.5 s at all three
        var from = ears.Select(e => e.Samples).ToArray();
        foreach (var (e, i) in ears.Select((e, i) => (e, i))) e.WaitForSamples(from[i] + Rate * 3 / 2, 15);
        var (atBob, atNina, atCarl) = (ears[0].Read(from[0], Rate * 3 / 2), ears[1].Read(from[1], Rate * 3 / 2), ears[2].Read(from[2], Rate * 3 / 2));
        var (bobVoice, bobOther) = Levels(atBob);
        var (ninaVoice, ninaOther) = Levels(atNina);
        Assert.True(ninaVoice > 0.02 && ninaVoice > 5 * ninaOther, $"Nina hears the voice at {ninaVoice:0.0000} (other tones {ninaOther:0.0000})\n" + Logs());
        Assert.True(bobVoice > 0.005 && bobVoice > 5 * bobOther, $"Bob hears the voice at {bobVoice:0.0000} (other tones {bobOther:0.0000})\n" + Logs());
        Assert.True(ninaVoice > 1.2 * bobVoice, $"near {ninaVoice:0.0000}, across the table {bobVoice:0.0000}\n" + Logs());
        Assert.True(Loudest(atCarl) < 0.001, $"Carl, in another room, hears the voice at {Loudest(atCarl):0.0000}");

        // Bob walks backwards, away from Alice, a few steps at a time: the voice gets quieter, is faint near the edge of
        // his 9 m hearing range, and is gone past it (before he reaches the wall, 10 m from her)
        using var x = XScreen.Open(screen.Display) ?? throw new InvalidOperationException("no X test extension");
        x.Move(640, 360);
        x.HoldMs = 400;
        var levels = new List<(double voice, double loudest)> { (bobVoice, Loudest(atBob)) };
        for (int step = 0; step < 30 && levels[^1].loudest >= 0.001; step++)
        {
            x.Key(0x73);   // S
            Thread.Sleep(300);
            var heard = ears[0].Next(0.6);
            levels.Add((Voice(heard), Loudest(heard)));
        }
        string walk = string.Join(" ", levels.Select(l => $"{l.voice:0.0000}"));
        output.WriteLine($"voice at {VoiceHz} Hz: Nina (1.1 m) {ninaVoice:0.0000}, Bob walking away from 5.2 m: {walk}; Carl (other room) {Loudest(atCarl):0.0000}");
        Assert.True(levels[^1].loudest < 0.001, $"still heard after walking to the wall: {walk}\n" + Logs());
        double edge = levels[^2].voice;
        Assert.True(edge > 0.001 && edge < bobVoice / 2, $"the last level before silence {edge:0.0000}, at his seat {bobVoice:0.0000}: {walk}\n" + Logs());
        Assert.True(ninaVoice > 0.02);
        Assert.False(room.HasExited || otherRoom.HasExited, room.Output + otherRoom.Output);
    }

    public void Dispose()
    {
        for (int i = owned.Count - 1; i >= 0; i--) owned[i].Dispose();
    }
}
