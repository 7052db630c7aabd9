/*
 * Drives a VideoPlayer through frames of fixed length in a test runtime, to pin down how its time
 * ends, wraps and resets when the clip changes.
 */
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Engine.Tests.Media;

public class VideoPlayerTests
{
    private static VideoPlayer Player(Runtime rt) => new GameObject(rt, "screen").AddComponent<VideoPlayer>();

    [Theory]
    [InlineData(false, 2.0, false)]
    [InlineData(true, 0.5, true)]
    public void Playback_advances_with_game_time_and_ends_or_wraps_at_the_clip_length(bool loop, double expectedTime, bool stillPlaying)
    {
        var rt = TestRuntime.Create();
        var player = Player(rt);
        player.IsLooping = loop;
        player.Clip = new VideoClip("clip", 2f);
        player.Play();
        Assert.True(player.IsPrepared);
        // On a 2 s clip, playback without looping stops at 2.0, while looping wraps the time to
        // 2.5 - 2 = 0.5.
        rt.RunFrames(50, 0.05f); // 2.5 s
        Assert.Equal(expectedTime, player.Time, 3);
        Assert.Equal(stillPlaying, player.IsPlaying);
    }

    [Fact]
    public void A_new_clip_stops_playback_and_a_player_without_a_clip_does_not_start()
    {
        var rt = TestRuntime.Create();
        var player = Player(rt);
        player.Play();
        Assert.False(player.IsPlaying);
        player.Clip = new VideoClip("a", 10f);
        player.Play();
        rt.RunFrames(10, 0.1f);
        // Assigned in mid-play, about 1 s in, so a time of 0 below shows a real reset.
        player.Clip = new VideoClip("b", 10f);
        Assert.False(player.IsPlaying);
        Assert.False(player.IsPrepared);
        Assert.Equal(0, player.Time);
        Assert.Throws<ArgumentOutOfRangeException>(() => new VideoClip("bad", float.NaN));
    }
}
