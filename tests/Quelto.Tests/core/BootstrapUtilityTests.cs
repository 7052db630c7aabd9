/*
 * Attaches small startup components to objects in a test runtime, steps frames by hand and checks
 * what they changed: a transform, the log, stored preferences or the sleep timeout. Each test
 * builds its own runtime, so no state passes between them.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Tests.Core;

public class BootstrapUtilityTests
{
    /// <summary>
    /// The limit itself counts: -5 is lifted and -4.99 is not. Lifting sets y to 5 and keeps x and
    /// z, so (1.5, -100, -2) becomes (1.5, 5, -2).
    /// </summary>
    [Theory]
    [InlineData(-5f, true)]
    [InlineData(-4.99f, false)]
    [InlineData(-100f, true)]
    [InlineData(0f, false)]
    public void The_fall_guard_lifts_a_rig_at_minus_five_or_lower(float y, bool lifted)
    {
        var rt = TestRuntime.Create(RuntimePlatform.Android);
        var rig = new GameObject(rt, "rig");
        rig.Transform.LocalPosition = new Vector3(1.5f, y, -2f);
        new GameObject(rt, "guard").AddComponent<PlayerFallingCheck>().mainRig = rig.Transform;
        rt.RunFrames(2);
        Assert.Equal(lifted ? new Vector3(1.5f, 5f, -2f) : new Vector3(1.5f, y, -2f), rig.Transform.LocalPosition);
        Assert.Equal(lifted, rt.Log.Contains("true:  (1.50, 5.00, -2.00)"));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.WindowsPlayer)]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    public void F10_empties_the_preference_store_at_once(RuntimePlatform platform)
    {
        using var dir = new TempDir();
        var rt = TestRuntime.Create(platform, home: dir.Path);
        rt.Prefs.SetInt("hasPlayedBefore", 1);
        rt.Prefs.SetString("Username", "Ann");
        new GameObject(rt, "clear").AddComponent<ClearPreferenceStore>();
        // Frames without the key come first, to show that merely running the component leaves the
        // preferences alone.
        rt.RunFrames(2);
        Assert.Equal(1, rt.Prefs.GetInt("hasPlayedBefore"));
        rt.Script().Tap(Key.F10);
        rt.RunFrames(1);
        Assert.Empty(rt.Prefs.Keys);
        // A second runtime on the same folder loads what was saved, so the clearing must have
        // reached the disk and not just memory.
        Assert.Equal("", TestRuntime.Create(platform, home: dir.Path).Prefs.GetString("Username"));
    }

    [Fact]
    public void The_screen_never_sleeps_once_the_setting_has_started()
    {
        var rt = TestRuntime.Create();
        new GameObject(rt, "native").AddComponent<NativeSetting>();
        rt.RunFrames(1);
        Assert.Equal(NativeSetting.NeverSleep, rt.App.SleepTimeout);
    }
}
