using System.Numerics;
using Quelto.Embodiment.Content.Flood;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.Scenes;
using Step = Quelto.Embodiment.Content.Flood.MobileFloodTutorialManager.tutorStep;

namespace Quelto.Tests.Embodiment.Content.Flood;

/// <summary>
/// How a trainee builds the barrier with the simulated headset's hands, stage by stage, checking the step the
/// training stands at as it goes. <c>shot</c> is told the moments worth a picture.
/// </summary>
internal static class FloodPlay
{

    public const XRNode Left = XRNode.LeftHand, Right = XRNode.RightHand;
    // the bit and the nozzle point down at the work
    public static readonly Quaternion Down = Quat.Euler(90, 0, 0);

    public static Vector3 RackSpot => new(FloodTraining.Rack.X, 0, FloodTraining.Rack.Z + 0.95f);
    public static Vector3 FoundationSpot(int f) => new(FloodTraining.FoundationX[f], 0, FloodTraining.LineZ - 0.9f);
    public static Vector3 ColumnSpot => new(-2.65f, 0, 10.4f);
    public static readonly Vector3 PanelSpot = new(2f, 0, 6f);
    public static readonly Vector3 BarrierSpot = new(0, 0, FloodTraining.LineZ - 0.9f);

    public static Vector3 Handle(FloodSite s, string name) => s.Obj(name).Transform.Position;

    /// <summary>Where a handle sits on its part, in world axes (the part lies unturned).</summary>
    public static Vector3 HandleOffset(FloodSite s, string part, string handle) => Handle(s, handle) - s.Obj(part).Transform.Position;

    public static Vector3 HandFor(Vector3 target, Vector3 toolPoint, Quaternion rotation) => target - Vector3.Transform(toolPoint, rotation);

    /// <summary>Holds the screwdriver's bit on a piece's head until the piece is done, following it as it moves.</summary>
    public static void Drive(FloodSite s, Transform head, Func<bool> done)
    {
        Assert.True(s.Until(() =>
        {
            s.Hand(Right, HandFor(head.Position, FloodTraining.BitPoint, Down), Down);
            return done();
        }, 8), $"{head.Parent!.Name} was not driven: it stands at {head.Parent.Position.Y}");
    }

    public static void DrawPlugs(FloodSite s, int f, Action<string>? shot = null)
    {
        s.WalkTo(FoundationSpot(f));
        for (int k = 0; k < 2; k++)
        {
            var plug = s.Obj($"Plug_{f}_{k}");
            var part = plug.GetComponent<Component_Plug>()!;
            Assert.Null(s.Take(Left, plug.Transform.Position + new Vector3(0, 0.03f, 0))); // seated plugs do not come out by hand
            s.Grip(Left, false);
            s.Rest(Left);
            var head = plug.Transform.Find("PlugHead")!;
            s.MoveHand(Right, HandFor(head.Position, FloodTraining.BitPoint, Down), Down);
            if (k == 0) shot?.Invoke("drawing-a-plug");
            Drive(s, head, part.isAlreadyOut);
            s.MoveHand(Right, s.HandOf(Right).Position + new Vector3(0, 0.3f, -0.2f), Down);
            s.Rest(Right); // the tool comes back to the body, or walking on would sweep it through the work
            s.Seconds(0.3);
            Assert.True(part.isAlreadyOut(), $"{plug.Name} fell back in: {plug.Transform.Position.Y}");
            var took = s.Take(Left, plug.Transform.Position + new Vector3(0, 0.03f, 0));
            Assert.Same(plug, took);
            s.MoveHand(Left, new Vector3(plug.Transform.Position.X, 0.3f, FloodTraining.LineZ - 0.75f));
            s.LetGo(Left);
        }
    }

    public static void SetColumn(FloodSite s, int f, Action<string>? shot = null)
    {
        s.WalkTo(ColumnSpot);
        var column = s.Obj($"Column_{f}");
        Assert.Same(column, s.Take(Left, column.Transform.Position + FloodTraining.ColumnGrip));
        Assert.True(s.Client.FindObjectOfType<GhostHelper>()!.ghost!.ActiveSelf); // the heavy part brings the ghost
        s.MoveHand(Left, s.Eye.Position + new Vector3(-0.35f, -0.95f, 0.35f)); // carried close, clear of the other column
        if (f == 0) shot?.Invoke("carrying-a-column");
        s.WalkTo(FoundationSpot(f));
        s.MoveHand(Left, FloodTraining.ColumnPoint(f) + FloodTraining.ColumnGrip + new Vector3(0, 0.015f, 0), frames: 30);
        s.LetGo(Left);
        Assert.False(s.Client.FindObjectOfType<GhostHelper>()!.ghost!.ActiveSelf);
        s.Seconds(0.5);
    }

    public static void SetAndDriveScrew(FloodSite s, int f, int k, Action<string>? shot = null)
    {
        var screw = s.Obj($"Screw_{f}_{k}");
        s.WalkTo(RackSpot);
        Assert.Same(screw, s.Take(Left, screw.Transform.Position));
        s.WalkTo(FoundationSpot(f));
        s.MoveHand(Left, FloodTraining.ScrewPoint(f, k) + new Vector3(0, 0.03f, 0), frames: 15);
        Assert.True(screw.GetComponent<SnapComponents>()!.isCollided, $"{screw.Name} did not go into its bolt hole");
        Assert.False(s.Grab(Left).HasSelection); // the hole took it
        s.LetGo(Left);
        s.Seconds(1.1); // it glides upright into the hole
        var head = screw.Transform.Find("TopScrewHead")!;
        s.MoveHand(Right, HandFor(head.Position, FloodTraining.BitPoint, Down), Down);
        shot?.Invoke("driving-a-screw");
        Drive(s, head, screw.GetComponent<Component_Screw>()!.isAlreadyScrewed);
        s.MoveHand(Right, s.HandOf(Right).Position + new Vector3(0, 0.3f, -0.2f), Down);
        s.Rest(Right);
    }

    public static void Oil(FloodSite s, int f, Action<string>? shot = null)
    {
        s.WalkTo(FoundationSpot(f));
        var column = s.Obj($"Column_{f}").GetComponent<Component_Columns>()!;
        var rubber = column.rubber!.Transform.Position + new Vector3(0, 0, -0.04f);
        s.MoveHand(Right, HandFor(rubber, FloodTraining.NozzlePoint, Quaternion.Identity));
        s.Seconds(1);
        shot?.Invoke("oiling-the-rubber");
        Assert.True(s.Until(column.isOiled, 6), "the rubber did not darken");
        s.Rest(Right);
    }

    public static void PlayPlugs(FloodSite s, Action<string>? shot = null)
    {
        s.WalkTo(RackSpot);
        Assert.Equal("Power Screwdriver", s.Take(Right, s.Obj("Power Screwdriver").Transform.Position)?.Name);
        DrawPlugs(s, 0, shot);
        Assert.Equal((int)Step.RemovePlugs, s.Step); // the second foundation still has its plugs
        Assert.Equal((int)Step.AttachSupportColumn, s.Manager.foundationSteps[0]);
        DrawPlugs(s, 1);
        Assert.Equal((int)Step.AttachSupportColumn, s.Step);
    }

    /// <summary>From the start button to the finished barrier: every stage of both foundations, then the stop log and the bars.</summary>
    public static void BuildTheWholeBarrier(FloodSite s, Action<string>? shot = null)
    {
        s.WalkTo(PanelSpot);
        s.Press("Start Button");
        Assert.Equal((int)Step.RemovePlugs, s.Step);
        s.Seconds(2.2); // the glass cover slides away
        shot?.Invoke("started");

        PlayPlugs(s, shot);

        for (int f = 0; f < 2; f++) SetColumn(s, f, shot);
        Assert.Equal((int)Step.AttachScrews, s.Step);

        for (int f = 0; f < 2; f++)
            for (int k = 0; k < 4; k++)
                SetAndDriveScrew(s, f, k, f == 1 && k == 0 ? shot : null);
        Assert.Equal((int)Step.LubricateTheColumn, s.Step);

        // the screwdriver goes back on the rack, the spray can comes
        s.WalkTo(RackSpot);
        s.MoveHand(Right, FloodTraining.Rack + new Vector3(-0.7f, 0.16f, 0.05f));
        s.LetGo(Right);
        Assert.Equal("Oil Spray Can", s.Take(Right, s.Obj("Oil Spray Can").Transform.Position)?.Name);
        for (int f = 0; f < 2; f++) Oil(s, f, f == 1 ? shot : null);
        Assert.Equal((int)Step.AttachStopLogs, s.Step);
        s.MoveHand(Right, s.Eye.Position + new Vector3(0.3f, -1.2f, 0.1f));
        s.LetGo(Right);

        s.WalkTo(RackSpot);
        // the stop log and the bars are carried by their handles, which the hand holds through a joint
        var logHandle = HandleOffset(s, "StopLog", "Stop Log Handle Left");
        Assert.Equal("StopLog", s.Take(Right, Handle(s, "Stop Log Handle Left"))?.Name);
        s.WalkTo(BarrierSpot);
        s.Place(Right, FloodTraining.StopLogPoint + logHandle + new Vector3(0, 0.03f, 0));
        s.Seconds(2);
        Assert.Equal((int)Step.AttachStopLogs, s.Step); // it has to rest there first
        s.Seconds(1.5);
        Assert.Equal((int)Step.AttachBars, s.Step);

        s.WalkTo(RackSpot);
        var barHandle = HandleOffset(s, "Bar_0", "Bar_0 Handle Left");
        Assert.Equal("Bar_0", s.Take(Right, Handle(s, "Bar_0 Handle Left"))?.Name);
        Assert.Equal("Bar_1", s.Take(Left, Handle(s, "Bar_1 Handle Left"))?.Name);
        s.WalkTo(BarrierSpot);
        s.Place(Right, FloodTraining.BarPoint(0) + barHandle + new Vector3(0, 0.02f, 0));
        s.Seconds(3.5);
        Assert.Equal((int)Step.AttachBars, s.Step); // one bar is not the whole barrier
        shot?.Invoke("one-bar-laid");
        s.Place(Left, FloodTraining.BarPoint(1) + barHandle + new Vector3(0, 0.02f, 0));
        s.Seconds(3.5);
        Assert.Equal((int)Step.Finish, s.Step);
    }
}
