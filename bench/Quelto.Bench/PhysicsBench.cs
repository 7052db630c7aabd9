using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Quelto.Engine;

namespace Quelto.Bench;

/// <summary>
/// Fixed steps of a room-sized scene: 200 boxes resting on a floor and 50 balls bouncing in a fenced
/// pen. The limit is a bare loop over the same 250 bodies that only integrates them (gravity, velocity,
/// position and rotation) and writes their transforms: what any step must do at the least.
/// </summary>
internal static class PhysicsBench
{
    private const int Resting = 200;
    private const int Moving = 50;
    private const double Seconds = 2.0;
    private const float Dt = 0.02f;

    [ModuleInitializer]
    internal static void RegisterCases() => Program.Register("physics", Run);

    private static void Run(Report report)
    {
        var (oursSteps, oursNs) = Measure(BuildScene(out var world, out var balls), () => { world.Simulate(Dt); Kick(balls); });
        var (limitSteps, limitNs) = Measure(null, BareIntegration(world.Runtime));
        report.Line("physics.steps_200_resting_50_moving(limit=bare_integration_loop_same_250_bodies)", oursSteps, limitSteps, "steps/s");
        // cost per body per step; for this line lower is better, so the ratio reads as "times the bare loop's cost"
        report.Line("physics.cost_per_body(lower_is_better;ratio=times_the_bare_loop)", oursNs, limitNs, "ns/body");
    }

    private static (double stepsPerSecond, double nsPerBody) Measure(object? scene, Action step)
    {
        for (int i = 0; i < 200; i++) step(); // settle and warm up
        var sw = Stopwatch.StartNew();
        long n = 0;
        while (sw.Elapsed.TotalSeconds < Seconds) { step(); n++; }
        double s = sw.Elapsed.TotalSeconds;
        GC.KeepAlive(scene);
        return (n / s, s * 1e9 / (n * (double)(Resting + Moving)));
    }

    private static Runtime BuildScene(out PhysicsWorld world, out List<Rigidbody> balls)
    {
        var rt = new Runtime(new RuntimeOptions { Clock = new ManualClock(), Name = "bench" });
        world = rt.Physics();
        Static(rt, new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        // the pen for the balls, at one end of the room
        Static(rt, new Vector3(-20, 2, 0), new Vector3(0.2f, 4, 10));
        Static(rt, new Vector3(-10, 2, 0), new Vector3(0.2f, 4, 10));
        Static(rt, new Vector3(-15, 2, -5), new Vector3(10, 4, 0.2f));
        Static(rt, new Vector3(-15, 2, 5), new Vector3(10, 4, 0.2f));
        for (int i = 0; i < Resting; i++)
        {
            var go = new GameObject(rt, "Box" + i);
            go.Transform.Position = new Vector3(-4 + (i % 20) * 1.2f, 0.25f, -6 + (i / 20) * 1.2f);
            go.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            go.AddComponent<Rigidbody>();
        }
        var bouncy = new PhysicMaterial("Bouncy") { Bounciness = 0.9f, DynamicFriction = 0.05f, StaticFriction = 0.05f, BounceCombine = PhysicMaterialCombine.Maximum };
        var random = new Random(4);
        balls = new List<Rigidbody>();
        for (int i = 0; i < Moving; i++)
        {
            var go = new GameObject(rt, "Ball" + i);
            go.Transform.Position = new Vector3(-19 + (i % 10) * 0.9f, 0.5f + (i / 10) * 0.5f, -4 + (i / 10) * 1.6f);
            var c = go.AddComponent<SphereCollider>();
            c.Radius = 0.2f;
            c.SharedMaterial = bouncy;
            var rb = go.AddComponent<Rigidbody>();
            rb.Velocity = new Vector3(random.NextSingle() * 8 - 4, random.NextSingle() * 4, random.NextSingle() * 8 - 4);
            balls.Add(rb);
        }
        return rt;
    }

    private static readonly Random KickRandom = new(7);

    /// <summary>Keeps the balls moving: a ball that slowed down gets a new throw.</summary>
    private static void Kick(List<Rigidbody> balls)
    {
        foreach (var b in balls)
            if (b.Velocity.LengthSquared() < 1f)
                b.Velocity = new Vector3(KickRandom.NextSingle() * 8 - 4, 2 + KickRandom.NextSingle() * 3, KickRandom.NextSingle() * 8 - 4);
    }

    private static void Static(Runtime rt, Vector3 at, Vector3 size)
    {
        var go = new GameObject(rt, "Static");
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>The same bodies' transforms, integrated by a plain loop with nothing else.</summary>
    private static Action BareIntegration(Runtime rt)
    {
        var transforms = rt.Physics().Bodies.Select(b => b.Transform).ToArray();
        var pos = transforms.Select(t => t.Position).ToArray();
        var rot = transforms.Select(t => t.Rotation).ToArray();
        var vel = new Vector3[transforms.Length];
        var ang = Enumerable.Repeat(new Vector3(0.1f, 0.2f, 0.3f), transforms.Length).ToArray();
        var g = new Vector3(0, -9.81f, 0);
        return () =>
        {
            for (int i = 0; i < transforms.Length; i++)
            {
                vel[i] += g * Dt;
                if (pos[i].Y < 0) { pos[i].Y = 0; vel[i].Y = 0; }
                pos[i] += vel[i] * Dt;
                var turn = ang[i] * Dt;
                float l = turn.Length();
                rot[i] = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(turn / l, l) * rot[i]);
                transforms[i].SetPositionAndRotation(pos[i], rot[i]);
            }
        };
    }
}
