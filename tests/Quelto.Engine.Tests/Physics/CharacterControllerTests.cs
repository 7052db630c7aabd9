/*
 * Moves a capsule character through small scenes with CharacterController.Move and checks where
 * its feet end up. Player places the controller, and Walk adds gravity to the moves itself. A
 * frame is run after each move, and the next turn of the loop reads IsGrounded to choose the
 * falling speed, so the order inside the loop matters.
 */
using System.Numerics;
using Quelto.Engine;
using Quelto.TestKit;
using static Quelto.Engine.Tests.Physics.Scene;

namespace Quelto.Engine.Tests.Physics;

public class CharacterControllerTests
{
    private static CharacterController Player(Runtime rt, Vector3 feet)
    {
        var go = new GameObject(rt, "Player");
        go.Transform.Position = feet;
        var cc = go.AddComponent<CharacterController>();
        cc.Height = 1.8f; cc.Radius = 0.3f;
        // Half the height, so the object's position is at the feet and a Y of 0 means standing on
        // the floor.
        cc.Center = new Vector3(0, 0.9f, 0);
        return cc;
    }

    /// <summary>Walks along +X at 1.5 m/s with gravity for the given time, one move per frame.</summary>
    private static void Walk(Runtime rt, CharacterController cc, float seconds, Vector3? direction = null)
    {
        float fall = 0;
        var dir = direction ?? Vector3.UnitX;
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            // On the ground a downward speed of 1 m/s is kept, so the next move still meets the
            // floor; in the air the falling speed grows by 9.81 / 60 per frame.
            fall = cc.IsGrounded ? -1f : fall - 9.81f / 60f;
            cc.Move(dir * (1.5f / 60f) + new Vector3(0, fall / 60f, 0));
            rt.RunFrames(1);
        }
    }

    [Fact]
    public void Walking_on_a_floor_keeps_the_feet_on_it()
    {
        var rt = NewRuntime();
        Floor(rt);
        var cc = Player(rt, new Vector3(0, 0.5f, 0));
        Walk(rt, cc, 2);
        AssertNear(new Vector3(3f, 0, 0), cc.Transform.Position, 0.05f);
        Assert.True(cc.IsGrounded);
        Assert.Equal(CollisionFlags.Below, cc.CollisionFlags);
        AssertNear(1.5f, cc.Velocity.X, 0.05f);
        LogAssert.NoUnexpectedErrors(rt);
    }

    [Fact]
    public void Stairs_are_climbed_and_a_high_wall_is_not()
    {
        var rt = NewRuntime();
        Floor(rt);
        for (int i = 0; i < 4; i++) // steps of 0.2 m, 0.3 m deep, from x = 1; the top one runs on to x = 5
            StaticBox(rt, new Vector3((1 + 0.3f * i + 5) / 2, 0.1f + i * 0.1f, 0), new Vector3(4 - 0.3f * i, 0.2f * (i + 1), 2), "Step" + i);
        var cc = Player(rt, new Vector3(0, 0, 0));
        Walk(rt, cc, 2.5f);
        // Unhindered, the walk would reach 1.5 * 2.5 = 3.75. The top step begins at x = 1.9 and is
        // 4 * 0.2 = 0.8 high, so the two checks together mean the character stands on it.
        Assert.True(cc.Transform.Position.X > 2.3f, $"stuck at {cc.Transform.Position}");
        AssertNear(0.8f, cc.Transform.Position.Y, 0.05f);

        var rt2 = NewRuntime();
        Floor(rt2);
        StaticBox(rt2, new Vector3(2, 0.25f, 0), new Vector3(1, 0.5f, 2), "Wall");
        var blocked = Player(rt2, Vector3.Zero);
        Walk(rt2, blocked, 2.5f);
        // The wall's near face is at 2 - 0.5 = 1.5, and the capsule stops one radius before it.
        AssertNear(1.5f - 0.3f, blocked.Transform.Position.X, 0.02f);
        AssertNear(0f, blocked.Transform.Position.Y, 0.02f);
        Assert.True((blocked.CollisionFlags & CollisionFlags.Sides) != 0);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void Slopes_below_the_limit_are_walked_up_and_steeper_ones_are_not(float degrees, bool climbs)
    {
        var rt = NewRuntime();
        Floor(rt);
        // a ramp rising along +X from x = 1
        float rad = degrees * Mathf.Deg2Rad;
        var ramp = StaticBox(rt, Vector3.Zero, new Vector3(6, 0.2f, 3), "Ramp", Quat.Euler(0, 0, degrees));
        // Puts the upper edge of the ramp's low end at exactly (1, 0). That corner of the turned
        // box lies at (-3 cos - 0.1 sin, -3 sin + 0.1 cos) from its centre, which this offset
        // cancels, so there is no lip to climb.
        ramp.Transform.Position = new Vector3(1 + 3 * MathF.Cos(rad) + 0.1f * MathF.Sin(rad), 3 * MathF.Sin(rad) - 0.1f * MathF.Cos(rad), 0);
        var cc = Player(rt, new Vector3(0, 0, 0));
        Walk(rt, cc, 2.5f);
        if (climbs)
        {
            Assert.True(cc.Transform.Position.Y > 1f, $"at {cc.Transform.Position}");
            var before = cc.Transform.Position;
            for (int i = 0; i < 60; i++) { cc.Move(new Vector3(0, -0.2f / 60f, 0)); rt.RunFrames(1); }
            AssertNear(before, cc.Transform.Position, 0.02f); // standing on the slope does not slide down
        }
        else Assert.True(cc.Transform.Position.Y < 0.35f, $"climbed to {cc.Transform.Position}");
    }

    [Fact]
    public void Moving_into_a_wall_at_an_angle_slides_along_it()
    {
        var rt = NewRuntime();
        Floor(rt);
        StaticBox(rt, new Vector3(1, 1, 0), new Vector3(0.2f, 2, 10), "Wall");
        var cc = Player(rt, Vector3.Zero);
        // The diagonal splits 3 m of walking into about 2.12 m along each axis. The wall stops X
        // at 0.6, while Z should keep most of its share.
        Walk(rt, cc, 2, Vector3.Normalize(new Vector3(1, 0, 1)));
        AssertNear(0.9f - 0.3f, cc.Transform.Position.X, 0.02f);
        Assert.True(cc.Transform.Position.Z > 1.8f, $"at {cc.Transform.Position}");
    }

    [Fact]
    public void Centre_and_height_shape_the_capsule_and_bodies_rest_on_it()
    {
        var rt = NewRuntime();
        var cc = Player(rt, Vector3.Zero);
        cc.Height = 1f; cc.Center = new Vector3(0, 0.5f, 0);
        AssertNear(new Vector3(0, 0.5f, 0), cc.Bounds.Center, 1e-4f);
        AssertNear(1f, cc.Bounds.Size.Y, 1e-4f);
        var ball = Sphere(rt, new Vector3(0, 2, 0), 0.2f);
        // No floor is laid, so the controller has to hold its place without support while the ball
        // comes to rest on its top, at 1 + 0.2 = 1.2.
        rt.RunFor(2);
        AssertNear(1.2f, ball.Transform.Position.Y, 0.02f);
    }
}
