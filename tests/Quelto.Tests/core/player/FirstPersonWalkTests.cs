/*
 * Walks a first-person body with held keys and checks where it ends up against walls, furniture,
 * corners and things that should not block it. Walker and Block build the scene, and WalkFor holds
 * the keys for a given time and returns the final position. The expected distances rest on a
 * walking speed of 2.2 m/s and on obstacles whose near face lies 2.5 m ahead.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Engine;
using Quelto.TestKit;
using Xunit;

namespace Quelto.Tests.Core.Player;

public sealed class FirstPersonWalkTests
{
    private const float Frame = 1f / 30f;
    /// <summary>
    /// The test framework creates a new instance for each case, so every case has an empty runtime
    /// and a single walker.
    /// </summary>
    private readonly Runtime rt = TestRuntime.Create();

    /// <summary>
    /// The position is that of the feet: a centre at 0.9 and a height of 1.8 make the capsule reach
    /// from 0 to 1.8 m.
    /// </summary>
    private Transform Walker(Vector3 at)
    {
        var body = new GameObject(rt, "Player");
        body.Layer = GlobalSettings.layerPlayer;
        body.Transform.Position = at;
        var own = body.AddComponent<CapsuleCollider>();
        own.Center = new Vector3(0, 0.9f, 0);
        own.Height = 1.8f;
        body.AddComponent<FirstPersonController>();
        return body.Transform;
    }

    private GameObject Block(string name, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(rt, name);
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    private Vector3 WalkFor(float seconds, params Key[] keys)
    {
        foreach (var k in keys) rt.Script().Hold(k);
        // The quotient is rounded, since a float result just below 90 for three seconds would
        // otherwise be cut to 89 frames.
        rt.RunFrames((int)MathF.Round(seconds / Frame), Frame);
        foreach (var k in keys) rt.Script().Release(k);
        return rt.FindObjectsOfType<FirstPersonController>().Single().Transform.Position;
    }

    public static TheoryData<string, bool> Walls => new()
    {
        // what stands 2.5 m ahead, and whether it stops the walk: furniture does, as walls do; a threshold does not
        { "wall", true },
        { "trigger", false },
        { "loose object", false },
        { "other player", false },
        { "table", true },
        { "chair seat", true },
        { "threshold", false },
    };

    [Theory]
    [MemberData(nameof(Walls))]
    public void Walking_forward_stops_at_a_wall_and_passes_what_is_not_one(string kind, bool stops)
    {
        Walker(Vector3.Zero);
        // All shapes are 1 m deep around z = 3, so each face is at 2.5. The threshold tops out at
        // 0.1 m, while the chair seat begins at about 0.4 m and blocks.
        var ahead = kind switch
        {
            "table" => Block(kind, new Vector3(0, 0.74f, 3f), new Vector3(4, 0.06f, 1)), // a top on legs too thin to meet
            "chair seat" => Block(kind, new Vector3(0, 0.43f, 3f), new Vector3(4, 0.05f, 1)),
            "threshold" => Block(kind, new Vector3(0, 0.05f, 3f), new Vector3(4, 0.1f, 1)),
            _ => Block(kind, new Vector3(0, 1.5f, 3f), new Vector3(4, 3, 1)),
        };
        if (kind == "trigger") ahead.GetComponent<BoxCollider>()!.IsTrigger = true;
        if (kind == "loose object") ahead.Layer = GlobalSettings.layerGrabbable;
        if (kind == "other player") ahead.Layer = GlobalSettings.layerPlayer;

        var end = WalkFor(3f, Key.W);

        Assert.Equal(0f, end.X, 0.01f);
        Assert.Equal(0f, end.Y, 0.01f);
        // Unhindered, three seconds at 2.2 m/s give 6.6 m.
        if (stops) Assert.InRange(end.Z, 2.15f, 2.26f);   // the body's half width short of the face at 2.5
        else Assert.Equal(6.6f, end.Z, 0.05f);
        LogAssert.NoUnexpectedErrors(rt);
    }

    [Fact]
    public void Walking_into_a_wall_at_an_angle_slides_along_it()
    {
        Walker(Vector3.Zero);
        Block("Wall", new Vector3(0, 1.5f, 3f), new Vector3(20, 3, 1));

        var end = WalkFor(3f, Key.W, Key.D);

        Assert.InRange(end.Z, 2.15f, 2.26f);
        // Diagonally each axis gets about 1.56 m/s. The wall is met at x near 2.2, so more than
        // 2.5 proves sliding; three seconds give at most 4.67, so 4.7 catches a speed-up.
        Assert.True(end.X > 2.5f, $"slid only to x={end.X}");
        Assert.True(end.X < 4.7f, $"slid faster than it walks: x={end.X}");
    }

    [Fact]
    public void A_body_that_starts_inside_an_obstacle_can_walk_out_of_it()
    {
        Walker(Vector3.Zero);
        // The pillar spans z from -0.1 to 0.5, so the walker's centre starts inside it; a full
        // second's 2.2 m backwards is still expected.
        Block("Pillar", new Vector3(0, 1.5f, 0.2f), new Vector3(0.6f, 3, 0.6f));

        var end = WalkFor(1f, Key.S);

        Assert.Equal(-2.2f, end.Z, 0.05f);
    }

    [Fact]
    public void Walking_between_two_walls_in_a_corner_ends_in_the_corner()
    {
        Walker(Vector3.Zero);
        Block("Front", new Vector3(0, 1.5f, 3f), new Vector3(20, 3, 1));
        Block("Side", new Vector3(3f, 1.5f, 0), new Vector3(1, 3, 20));

        // Four seconds would carry the body about 6.2 m along each axis, so both walls must hold;
        // sliding along one must not push it through the other.
        var end = WalkFor(4f, Key.W, Key.D);

        Assert.InRange(end.Z, 2.15f, 2.26f);
        Assert.InRange(end.X, 2.15f, 2.26f);
    }
}
