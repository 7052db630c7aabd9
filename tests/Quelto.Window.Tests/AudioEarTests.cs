/*
 * Pins what WindowAudio.Ear returns: the first enabled listener at factor 1, null at factor 1 when
 * no listener exists, and null at factor 0 when every listener is off.
 */
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Window.Tests;

public sealed class AudioEarTests
{
    [Fact]
    public void The_ear_is_the_first_enabled_listener_and_a_scene_whose_listeners_are_all_off_hears_nothing()
    {
        var rt = TestRuntime.Create();
        Assert.Equal((null, 1f), WindowAudio.Ear(rt));   // no listener at all: heard as it is

        var remote = new GameObject(rt, "Remote Eye").AddComponent<AudioListener>();
        // The disabled listener is created first, so taking the oldest one without checking
        // Enabled would fail here.
        remote.Enabled = false;
        var mine = new GameObject(rt, "My Eye").AddComponent<AudioListener>();
        Assert.Equal((mine, 1f), WindowAudio.Ear(rt));

        mine.Enabled = false;   // walked into a hide-and-mute volume
        Assert.Equal((null, 0f), WindowAudio.Ear(rt));
        mine.Enabled = true;
        Assert.Equal((mine, 1f), WindowAudio.Ear(rt));
    }
}
