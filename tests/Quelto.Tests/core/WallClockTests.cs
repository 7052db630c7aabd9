using System.Numerics;
using Quelto.Core;
using Quelto.Engine;
using Quelto.Scenes;
using Quelto.TestKit;

namespace Quelto.Tests.Core;

/// <summary>The conference room's wall clock reads right to the people in front of it.</summary>
public class WallClockTests
{
    [Theory]
    [InlineData(0, 0, 1)]    // 12 o'clock: up
    [InlineData(3, 1, 0)]    // 3 o'clock: to the viewer's right
    [InlineData(6, 0, -1)]   // 6 o'clock: down
    [InlineData(9, -1, 0)]   // 9 o'clock: to the viewer's left
    public void The_hours_hand_points_where_a_clock_face_shows_the_hour(int hour, float right, float up)
    {
        var rt = TestRuntime.Create(RuntimePlatform.WindowsPlayer);
        // the wall faces people looking along +Z, whose right is +X
        var clock = WallClock.Build(rt, new Vector3(1, 2, 5));
        clock.ShowTime(TimeSpan.FromHours(hour));
        var hand = clock.hoursHandPivot!.GetChild(0).Position - clock.hoursHandPivot.Position;
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(hand.X, hand.Y, 0)), new Vector3(right, up, 0)) < 0.05f, $"{hour} o'clock points {hand}");
        Assert.True(MathF.Abs(hand.Z) < 0.02f, "the hand leaves the dial");
        Assert.Equal(DisplayTime.LeadingZero(hour) + ":00:00", clock.textClock!.Text);
    }
}
