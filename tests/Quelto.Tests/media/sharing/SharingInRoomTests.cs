/*
 * Checks screen and sound sharing from end to end in a simulated room with a server and several
 * clients. Each client has its own tablet and a copy of everyone else's: the sharer's tablet
 * encodes and sends chunks, the server decides whether to relay them, and the sharer's copy on
 * each client decodes them. Tests step frames by hand, because a call on one side shows on another
 * only after some have passed. Some switch the encoder off while sharing stays on and send chunks
 * themselves, to control exactly what the server gets.
 */
using Quelto.Engine;
using Quelto.Media;
using Quelto.Net.Testing;

namespace Quelto.Tests.Media.Sharing;

public class SharingInRoomTests
{
    private const string ForcedOff = "Forced turn off sharing";

    /// <summary>
    /// Average absolute difference per byte between the shown picture and the test pattern drawn at
    /// the same size: 0 for identical pictures. A flipped or mirrored picture scores high, since
    /// each byte is compared with the one at its own position.
    /// </summary>
    private static double MeanDifference(Texture2D shown)
    {
        var expected = PatternGraphics.Pattern(shown.Width, shown.Height);
        var actual = shown.GetRawTextureData();
        long sum = 0;
        for (int i = 0; i < expected.Length; i++) sum += Math.Abs(expected[i] - actual[i]);
        return sum / (double)expected.Length;
    }

    /// <summary>
    /// A count alone isn't enough: the big screen must also show the texture that this client's
    /// copy of the sharer decoded last. Asking for two frames proves a running stream rather than a
    /// single picture.
    /// </summary>
    private static bool EveryClientShowsFrames(SharingRoom room, Runtime sharer, Dictionary<Runtime, List<Texture2D>> frames, int atLeast = 2)
        => room.Clients.All(c => frames[c].Count >= atLeast && SharingRoom.BigScreen(c) == SharingRoom.CopyOf<GameViewDecoder>(c, sharer).ReceivedTexture);

    [Fact]
    public void A_shared_screen_is_shown_on_the_big_screen_of_every_client_the_sharer_included_and_the_server_only_relays()
    {
        var room = new SharingRoom(3);
        var sharer = room.Clients[1];
        // Counting is attached before sharing starts, so the first frame is included.
        var frames = room.CountFrames(sharer);
        // Before anyone shares, the sharer's copy must be idle on every peer, the server included:
        // no camera, no sound capture, no sharing notice.
        foreach (var peer in room.Everyone)
        {
            var copy = SharingRoom.CopyOf<Tablet_ShareScreen>(peer, sharer);
            Assert.False(copy.encodedCamera!.Enabled);
            Assert.False(copy.info_someoneIsSharingScreen!.ActiveSelf);
            Assert.False(copy.GetComponent<Tablet_ShareAudio>()!.audioEncoder!.StreamGameSound);
            Assert.Single(copy.videoRendererList);
        }
        Assert.True(SharingRoom.Mine<Tablet_ShareScreen>(sharer).Enabled);

        SharingRoom.Share(sharer, true);
        Assert.True(room.H.RunUntil(() => EveryClientShowsFrames(room, sharer, frames), maxFrames: 300));

        foreach (var c in room.Clients)
        {
            var shown = Assert.IsType<Texture2D>(SharingRoom.BigScreen(c));
            Assert.Equal((512, 288), (shown.Width, shown.Height));   // 512 × 512 fitted to the 16:9 screen
            Assert.InRange(MeanDifference(shown), 0, 6);           // upright and unmirrored, within JPEG error
        }
        // The server passes chunks on without decoding them, so it has neither a received texture
        // nor a picture on its big screen.
        Assert.Null(SharingRoom.CopyOf<GameViewDecoder>(room.Server, sharer).ReceivedTexture);
        Assert.Null(SharingRoom.BigScreen(room.Server));
        Assert.True(SharingRoom.Mine<Tablet_ShareScreen>(sharer).ShareScreen_toggle!.interactable);

        // switching off stops the frames; the screens keep the last one, and game sound stays switched on
        SharingRoom.Share(sharer, false);
        // Five frames let chunks already on their way arrive; only then is the count taken that
        // must hold for the next sixty.
        room.Step(5);
        var counts = room.Clients.ToDictionary(c => c, c => frames[c].Count);
        room.Step(60);
        Assert.All(room.Clients, c => Assert.Equal(counts[c], frames[c].Count));
        Assert.All(room.Clients, c => Assert.NotNull(SharingRoom.BigScreen(c)));
        Assert.True(SharingRoom.Mine<Tablet_ShareAudio>(sharer).audioEncoder!.StreamGameSound);
        Assert.False(SharingRoom.Mine<Tablet_ShareScreen>(sharer).gameViewEncoder!.GameObject.ActiveSelf);
        room.NoUnexpectedErrors();
    }

    [Fact]
    public void Shared_game_sound_is_played_by_the_server_and_by_every_client()
    {
        var room = new SharingRoom(3);
        var sharer = room.Clients[2];
        SharingRoom.Share(sharer, true);
        room.Step(2);
        var encoder = SharingRoom.Mine<Tablet_ShareAudio>(sharer).audioEncoder!;
        var ear = encoder.GetComponent<AudioListener>()!;
        // The sharer's hearing moves from the camera's listener to the encoder's, so that only one
        // of the two is enabled.
        Assert.True(ear.Enabled);
        Assert.False(SharingRoom.LocalPlayer(sharer).GetComponentInChildren<Camera>(true)!.GetComponent<AudioListener>()!.Enabled);

        // the audio thread hands the mix over in blocks while frames run
        var tone = Enumerable.Range(0, 9600).Select(i => 0.3f * MathF.Sin(i * 0.05f)).ToArray();
        // Hands over 9600 interleaved stereo samples in ten blocks of 960, with a frame after
        // each. At 48000 Hz that is 4800 samples per channel, a tenth of a second.
        for (int at = 0; at < tone.Length; at += 960)
        {
            ear.RaiseFilterRead(tone[at..(at + 960)], 2);
            room.Step(1);
        }
        // Gives the last packets time to reach every peer before the decoders are read.
        room.Step(20);

        // Unlike pictures, sound is decoded on the server as well, so the loop covers everyone.
        foreach (var peer in room.Everyone)
        {
            var decoder = SharingRoom.CopyOf<Tablet_ShareAudio>(peer, sharer).audioDecodeer!;
            Assert.True(decoder.Audio!.IsPlaying, $"{peer.Options.Name} plays nothing");
            Assert.Equal((48000, 2), (decoder.myClip!.Frequency, decoder.myClip.Channels));
            var heard = new float[tone.Length];
            // Reads the decoder by hand in place of the audio system. The comparison is exact, so
            // no sample may be lost, shifted or altered on the way.
            decoder.OnAudioRead(heard);
            Assert.Equal(tone, heard);
        }
        // nobody else's copy plays anything
        foreach (var other in room.Clients.Where(c => c != sharer))
            Assert.Null(SharingRoom.CopyOf<Tablet_ShareAudio>(room.Clients[0], other).audioDecodeer!.myClip);
        room.NoUnexpectedErrors();
    }

    [Fact]
    public void A_late_joiner_sees_the_shared_screen_from_the_next_frame_on()
    {
        var room = new SharingRoom(2);
        var sharer = room.Clients[0];
        SharingRoom.Share(sharer, true);
        room.Step(30);
        var late = room.Join("late");
        var frames = new List<Texture2D>();
        // Subscribed only after joining, so both frames awaited below were sent on to the newcomer
        // while the sharing was already running.
        SharingRoom.CopyOf<GameViewDecoder>(late, sharer).OnReceivedTexture2D += frames.Add;
        Assert.True(room.H.RunUntil(() => frames.Count >= 2 && SharingRoom.BigScreen(late) != null, maxFrames: 120));
        Assert.InRange(MeanDifference((Texture2D)SharingRoom.BigScreen(late)!), 0, 6);
        room.NoUnexpectedErrors();
    }

    [Fact]
    public void The_administrator_stops_all_sharing_and_a_client_that_ignores_it_is_no_longer_relayed()
    {
        var room = new SharingRoom(3);
        // The tests take the first client as the administrator; the role decides whether the
        // server obeys a forced stop.
        var (admin, sharer, watcher) = (room.Clients[0], room.Clients[1], room.Clients[2]);
        var frames = room.CountFrames(sharer);
        SharingRoom.Share(sharer, true);
        Assert.True(room.H.RunUntil(() => EveryClientShowsFrames(room, sharer, frames), maxFrames: 300));

        SharingRoom.Mine<Tablet_ShareScreen>(admin).UI_ForcedTurnOffSharing_isClicked();
        room.Step(5);
        // Exactly one line on each peer, the server included, so the stop reaches everyone and
        // isn't handled twice.
        Assert.All(room.Everyone, p => Assert.Equal(1, p.Log.Count(ForcedOff, LogLevel.Info)));
        var mine = SharingRoom.Mine<Tablet_ShareScreen>(sharer);
        Assert.False(mine.ShareScreen_toggle!.isOn);
        Assert.False(mine.gameViewEncoder!.GameObject.ActiveSelf);
        // Taken once the stop has spread; from here on the watcher's count must not move until
        // sharing is switched on properly.
        int seen = frames[watcher].Count;
        room.Step(60);
        Assert.Equal(seen, frames[watcher].Count);
        Assert.NotNull(SharingRoom.BigScreen(watcher));   // the last frame stays

        // a client that switches its encoder back on behind the toggle's back is not passed on
        mine.gameViewEncoder.GameObject.SetActive(true);
        // The server goes by its own record of who shares, not by whether chunks arrive, so a
        // running encoder alone gets nothing through.
        room.Step(60);
        Assert.Equal(seen, frames[watcher].Count);

        // switching sharing on again is
        mine.gameViewEncoder.GameObject.SetActive(false);
        SharingRoom.Share(sharer, true);
        // More than seen + 1 means at least two new frames, so one straggler can't pass for a
        // resumed stream.
        Assert.True(room.H.RunUntil(() => frames[watcher].Count > seen + 1, maxFrames: 120));
        room.NoUnexpectedErrors();
    }

    [Fact]
    public void A_stop_from_someone_who_is_not_an_administrator_is_refused_and_a_stop_while_nobody_shares_only_logs()
    {
        var room = new SharingRoom(3);
        var (admin, sharer, other) = (room.Clients[0], room.Clients[1], room.Clients[2]);
        var frames = room.CountFrames(sharer);
        SharingRoom.Share(sharer, true);
        room.Step(10);

        SharingRoom.Mine<Tablet_ShareScreen>(other).UI_ForcedTurnOffSharing_isClicked();
        // Read after the refused request; the count has to rise from here, which shows the stream
        // survived it.
        int seen = frames[admin].Count;
        room.Step(60);
        Assert.True(SharingRoom.Mine<Tablet_ShareScreen>(sharer).ShareScreen_toggle!.isOn);
        Assert.True(frames[admin].Count > seen);
        Assert.All(room.Everyone, p => Assert.False(p.Log.Contains(ForcedOff)));
        // The refusal happens on the server and is logged there alone; no peer gets the line of a
        // forced stop.
        Assert.True(room.Server.Log.Contains("Refused a forced stop of sharing", LogLevel.Warning));

        SharingRoom.Share(sharer, false);
        room.Step(5);
        SharingRoom.Mine<Tablet_ShareScreen>(admin).UI_ForcedTurnOffSharing_isClicked();
        room.Step(5);
        // Sharing has already ended, so this stop changes no toggle. The single line on each peer
        // also confirms that the refused request left none.
        Assert.All(room.Everyone, p => Assert.Equal(1, p.Log.Count(ForcedOff, LogLevel.Info)));
        Assert.All(room.Clients, c => Assert.False(SharingRoom.Mine<Tablet_ShareScreen>(c).ShareScreen_toggle!.isOn));
        room.NoUnexpectedErrors();
    }

    [Fact]
    public void The_server_relays_only_well_formed_chunks_from_the_owner_while_it_shares()
    {
        var room = new SharingRoom(2);
        var (sharer, watcher) = (room.Clients[0], room.Clients[1]);
        var received = new List<Texture2D>();
        SharingRoom.CopyOf<GameViewDecoder>(watcher, sharer).OnReceivedTexture2D += received.Add;
        // A small valid picture under the screen label 1001. The same chunks are sent in three
        // situations, so the sender and the sharing state decide the outcome, not the content.
        var frame = StreamChunk.Split(TurboJpeg.Compress(PatternGraphics.Pattern(64, 48), 64, 48, 64 * 3, JpegPixelFormat.RGB, 80), 1001, 900, 32768, false);
        var mine = SharingRoom.Mine<Tablet_ShareScreen>(sharer);

        // not sharing: dropped on the server, sound as well as pictures
        foreach (var c in frame) mine.SendStreamingToOther(c);
        var sound = StreamChunk.Split(AudioPacket.Build(48000, 1, new float[2000]), 2001, 3, 8096, false);
        foreach (var c in sound) SharingRoom.Mine<Tablet_ShareAudio>(sharer).SendAudioToOther(c);
        room.Step(10);
        Assert.Empty(received);
        // The server is checked as well as the watcher because it plays shared sound itself and
        // could do so without relaying it.
        Assert.Null(SharingRoom.CopyOf<AudioDecoder>(room.Server, sharer).myClip);
        Assert.Null(SharingRoom.CopyOf<AudioDecoder>(watcher, sharer).myClip);

        // sharing, but malformed: dropped on the server, each with a line within the sender's budget of lines
        SharingRoom.Share(sharer, true);
        // Sharing stays on for the server while the encoder's own frames stop, so every received
        // picture comes from the chunks sent below.
        mine.gameViewEncoder!.GameObject.SetActive(false);   // only the chunks sent by hand
        room.Step(2);
        // Works on a copy because the intact first chunk is sent again later. Four bytes from
        // position 12 are overwritten with -5; the rest of the header stays valid.
        var bad = (byte[])frame[0].Clone();
        BitConverter.GetBytes(-5).CopyTo(bad, 12);
        mine.SendStreamingToOther(new byte[5]);
        mine.SendStreamingToOther(bad);
        // Well formed but labelled as sound, 2001, and therefore refused on the screen's path.
        mine.SendStreamingToOther(StreamChunk.Split(new byte[10], 2001, 1, 32768, false)[0]);
        room.Step(10);
        // One warning for each of the three: too short for a header, a negative number in the
        // header, the wrong label.
        Assert.Equal(3, room.Server.Log.Count("Dropped a screen chunk", LogLevel.Warning));

        // someone else's copy cannot send for the sharer
        foreach (var c in frame) SharingRoom.CopyOf<Tablet_ShareScreen>(watcher, sharer).SendStreamingToOther(c);
        room.Step(10);
        Assert.Empty(received);
        // The attempt is stopped on the watcher's own side, for lack of authority over the
        // sharer's tablet, and is logged there.
        Assert.True(watcher.Log.Contains("has no authority", LogLevel.Warning));

        foreach (var c in frame) mine.SendStreamingToOther(c);
        // The very chunks dropped twice before now make exactly one picture, so the earlier
        // malformed ones left nothing behind that blocks it.
        Assert.True(room.H.RunUntil(() => received.Count == 1, maxFrames: 20));
        Assert.Equal((64, 48), (received[0].Width, received[0].Height));
        room.NoUnexpectedErrors();
    }

    [Fact]
    public void A_sharer_over_its_budget_loses_frames_and_is_slowed_while_another_sharer_reaches_everybody()
    {
        var room = new SharingRoom(3);
        // Lowers the budget to 2 frames a second before anyone shares, so that a short burst is
        // enough to exceed it.
        room.Server.Settings.Set(MediaSettings.ShareFramesPerSecondKey, "2");
        var (hog, fair, watcher) = (room.Clients[0], room.Clients[1], room.Clients[2]);
        var fromHog = new List<Texture2D>();
        var fromFair = new List<Texture2D>();
        SharingRoom.CopyOf<GameViewDecoder>(watcher, hog).OnReceivedTexture2D += fromHog.Add;
        SharingRoom.CopyOf<GameViewDecoder>(watcher, fair).OnReceivedTexture2D += fromFair.Add;
        var jpeg = TurboJpeg.Compress(PatternGraphics.Pattern(64, 48), 64, 48, 64 * 3, JpegPixelFormat.RGB, 80);
        foreach (var c in new[] { hog, fair })
        {
            SharingRoom.Share(c, true);
            SharingRoom.Mine<Tablet_ShareScreen>(c).gameViewEncoder!.GameObject.SetActive(false); // only the chunks sent by hand
        }
        room.Step(2);
        var hogShare = SharingRoom.Mine<Tablet_ShareScreen>(hog);
        // Read before the burst, since the server's warning lowers it.
        float fpsBefore = hogShare.gameViewEncoder!.StreamFPS;

        // the hog sends 20 frames within a second; the fair sharer one frame a second
        for (int id = 0; id < 20; id++)
        {
            foreach (var c in StreamChunk.Split(jpeg, 1001, id, 32768, false)) hogShare.SendStreamingToOther(c);
            // True for ids 0 and 10 only, which gives the two frames expected of the fair sharer.
            if (id % 10 == 0)
                foreach (var c in StreamChunk.Split(jpeg, 1001, id, 32768, false)) SharingRoom.Mine<Tablet_ShareScreen>(fair).SendStreamingToOther(c);
            room.Step(3);
        }
        room.Step(30);

        Assert.Equal(2, fromFair.Count);
        // The upper bound is 2 × 2 = 4 frames saved up plus 2 more earned during the second of
        // sending, so 6 of the 20.
        Assert.InRange(fromHog.Count, 3, 6);   // two seconds' worth of its budget, then two a second
        // Many frames are dropped but the server writes one line, so a flood of chunks doesn't
        // flood the log.
        Assert.Single(room.Server.Log.Entries, e => e.Text.Contains("over its sharing budget"));
        // The warning also reaches the sender, which halves its own frame rate once. The fair
        // sharer keeps its 20, so the slowing is applied per sharer.
        Assert.Equal(fpsBefore / 2, hogShare.gameViewEncoder.StreamFPS);
        Assert.True(hog.Log.Contains("The room server drops some of the shared screen's frames", LogLevel.Warning));
        Assert.Equal(20f, SharingRoom.Mine<Tablet_ShareScreen>(fair).gameViewEncoder!.StreamFPS);
        // Going over the budget costs frames, not the connection: every client is still connected
        // at the end.
        Assert.All(room.Clients, c => Assert.True(NetworkHarness.ManagerOf(c)!.Client.IsConnected));
        room.NoUnexpectedErrors();
    }
}
