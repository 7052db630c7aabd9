using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment.Content.Flood;
using Quelto.Engine;
using Quelto.Scenes;
using Quelto.TestKit;
using Step = Quelto.Embodiment.Content.Flood.MobileFloodTutorialManager.tutorStep;

namespace Quelto.Tests.Embodiment.Content.Flood;

/// <summary>
/// The training in the real riverside scene, played by a simulated-headset user with the hands alone: walk
/// with the stick, reach, grip to take and let go, the laser and trigger for the panel. Nothing is moved or
/// stepped for the user.
/// </summary>
public class FloodSceneTests
{
    private const XRNode Left = XRNode.LeftHand, Right = XRNode.RightHand;
    // the bit and the nozzle point down at the work
    private static readonly Quaternion Down = Quat.Euler(90, 0, 0);

    private static Vector3 RackSpot => new(FloodTraining.Rack.X, 0, FloodTraining.Rack.Z + 0.95f);
    private static Vector3 FoundationSpot(int f) => new(FloodTraining.FoundationX[f], 0, FloodTraining.LineZ - 0.9f);
    private static Vector3 ColumnSpot => new(-2.65f, 0, 10.4f);
    private static readonly Vector3 PanelSpot = new(2f, 0, 6f);
    private static readonly Vector3 BarrierSpot = new(0, 0, FloodTraining.LineZ - 0.9f);

    private static Vector3 HandFor(Vector3 target, Vector3 toolPoint, Quaternion rotation) => target - Vector3.Transform(toolPoint, rotation);

    /// <summary>Holds the screwdriver's bit on a piece's head until the piece is done, following it as it moves.</summary>
    private static void Drive(FloodSite s, Transform head, Func<bool> done)
    {
        Assert.True(s.Until(() =>
        {
            s.Hand(Right, HandFor(head.Position, FloodTraining.BitPoint, Down), Down);
            return done();
        }, 8), $"{head.Parent!.Name} was not driven: it stands at {head.Parent.Position.Y}");
    }

    private static void DrawPlugs(FloodSite s, int f)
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
            Drive(s, head, part.isAlreadyOut);
            s.MoveHand(Right, s.HandOf(Right).Position + new Vector3(0, 0.3f, -0.2f), Down);
            s.Rest(Right); // the tool comes back to the body, or walking on would sweep it through the work
            s.Seconds(0.3);
            Assert.True(part.isAlreadyOut(), $"{plug.Name} fell back in: {plug.Transform.Position.Y}");
            Assert.Same(plug, s.Take(Left, plug.Transform.Position + new Vector3(0, 0.03f, 0)));
            s.MoveHand(Left, new Vector3(plug.Transform.Position.X, 0.3f, FloodTraining.LineZ - 0.75f));
            s.LetGo(Left);
        }
    }

    private static void SetColumn(FloodSite s, int f)
    {
        s.WalkTo(ColumnSpot);
        var column = s.Obj($"Column_{f}");
        Assert.Same(column, s.Take(Left, column.Transform.Position + FloodTraining.ColumnGrip));
        Assert.True(s.Client.FindObjectOfType<GhostHelper>()!.ghost!.ActiveSelf); // the heavy part brings the ghost
        s.MoveHand(Left, s.Eye.Position + new Vector3(-0.35f, -0.95f, 0.35f)); // carried close, clear of the other column
        s.WalkTo(FoundationSpot(f));
        s.MoveHand(Left, FloodTraining.ColumnPoint(f) + FloodTraining.ColumnGrip + new Vector3(0, 0.015f, 0), frames: 30);
        s.LetGo(Left);
        Assert.False(s.Client.FindObjectOfType<GhostHelper>()!.ghost!.ActiveSelf);
        s.Seconds(0.5);
    }

    private static void SetAndDriveScrew(FloodSite s, int f, int k)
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
        Drive(s, head, screw.GetComponent<Component_Screw>()!.isAlreadyScrewed);
        s.MoveHand(Right, s.HandOf(Right).Position + new Vector3(0, 0.3f, -0.2f), Down);
        s.Rest(Right);
    }

    private static void Oil(FloodSite s, int f)
    {
        s.WalkTo(FoundationSpot(f));
        var column = s.Obj($"Column_{f}").GetComponent<Component_Columns>()!;
        var rubber = column.rubber!.Transform.Position + new Vector3(0, 0, -0.04f);
        s.MoveHand(Right, HandFor(rubber, FloodTraining.NozzlePoint, Quaternion.Identity));
        Assert.True(s.Until(column.isOiled, 6), "the rubber did not darken");
        s.Rest(Right);
    }

    private static void PlayPlugs(FloodSite s)
    {
        s.WalkTo(RackSpot);
        Assert.Equal("Power Screwdriver", s.Take(Right, s.Obj("Power Screwdriver").Transform.Position)?.Name);
        DrawPlugs(s, 0);
        Assert.Equal((int)Step.RemovePlugs, s.Step); // the second foundation still has its plugs
        Assert.Equal((int)Step.AttachSupportColumn, s.Manager.foundationSteps[0]);
        DrawPlugs(s, 1);
        Assert.Equal((int)Step.AttachSupportColumn, s.Step);
    }

    [Fact]
    public void A_trainee_builds_the_whole_barrier_with_the_hands_and_after_a_reset_starts_again()
    {
        var s = new FloodSite();
        s.WalkTo(PanelSpot);
        s.Press("Start Button");
        Assert.Equal((int)Step.RemovePlugs, s.Step);
        s.Seconds(2.2); // the glass cover slides away

        PlayPlugs(s);

        for (int f = 0; f < 2; f++) SetColumn(s, f);
        Assert.True((int)Step.AttachScrews == s.Step, $"steps {s.Manager.foundationSteps[0]} {s.Manager.foundationSteps[1]} columns {s.Obj("Column_0").Transform.Position} {s.Obj("Column_1").Transform.Position} plugs {string.Join(" ", s.Manager.component_plugsList.Select(p => p.Transform.Position))}");

        for (int f = 0; f < 2; f++)
            for (int k = 0; k < 4; k++)
                SetAndDriveScrew(s, f, k);
        Assert.Equal((int)Step.LubricateTheColumn, s.Step);

        // the screwdriver goes back on the rack, the spray can comes
        s.WalkTo(RackSpot);
        s.MoveHand(Right, FloodTraining.Rack + new Vector3(-0.7f, 0.16f, 0.05f));
        s.LetGo(Right);
        Assert.Equal("Oil Spray Can", s.Take(Right, s.Obj("Oil Spray Can").Transform.Position)?.Name);
        for (int f = 0; f < 2; f++) Oil(s, f);
        Assert.Equal((int)Step.AttachStopLogs, s.Step);
        s.MoveHand(Right, s.Eye.Position + new Vector3(0.3f, -1.2f, 0.1f));
        s.LetGo(Right);

        s.WalkTo(RackSpot);
        Assert.Equal("StopLog", s.Take(Right, s.Obj("StopLog").Transform.Position)?.Name);
        s.WalkTo(BarrierSpot);
        s.MoveHand(Right, FloodTraining.StopLogPoint + new Vector3(0, 0.03f, 0), frames: 30);
        s.LetGo(Right);
        s.Seconds(2);
        Assert.Equal((int)Step.AttachStopLogs, s.Step); // it has to rest there first
        s.Seconds(1.5);
        Assert.Equal((int)Step.AttachBars, s.Step);

        s.WalkTo(RackSpot);
        Assert.Equal("Bar_0", s.Take(Right, s.Obj("Bar_0").Transform.Position)?.Name);
        Assert.Equal("Bar_1", s.Take(Left, s.Obj("Bar_1").Transform.Position)?.Name);
        s.WalkTo(BarrierSpot);
        s.MoveHand(Right, FloodTraining.BarPoint(0) + new Vector3(0, 0.02f, 0), frames: 30);
        s.LetGo(Right);
        s.Seconds(3.5);
        Assert.Equal((int)Step.AttachBars, s.Step); // one bar is not the whole barrier
        s.MoveHand(Left, FloodTraining.BarPoint(1) + new Vector3(0, 0.02f, 0), frames: 30);
        s.LetGo(Left);
        s.Seconds(3.5);
        var d = s.Manager.barDetector!;
        Assert.True((int)Step.Finish == s.Step, $"log {s.Obj("StopLog").Transform.Position} step {s.Step} inside [{string.Join(",", d.Inside.Select(c => c.Name))}] detected {d.collidedObject?.Name} stay {d.stayDuration} bars {s.Obj("Bar_0").Transform.Position} {s.Obj("Bar_1").Transform.Position} frozen {s.Manager.IsFrozen(s.Obj("Bar_0"))} {s.Manager.IsFrozen(s.Obj("Bar_1"))}");
        Assert.Single(s.Client.Log.Entries, e => e.Text == MobileFloodTutorialManager.FinishedLine);

        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 8 }, s.Sequence(x => x.step));
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, s.Sequence(x => x.f0));
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, s.Sequence(x => x.f1));

        s.WalkTo(PanelSpot);
        s.Press("Reset Button");
        s.Seconds(0.5);
        AssertStartingState(s);
        Assert.Equal((int)Step.RemovePlugs, s.Step);

        s.Steps.Clear();
        s.Seconds(2.2);
        PlayPlugs(s);
        Assert.Equal(new[] { 1, 2 }, s.Sequence(x => x.step));
        s.NoErrors();
    }

    private static void AssertStartingState(FloodSite s)
    {
        var m = s.Manager;
        var parts = new List<GameObject>();
        parts.AddRange(new[] { m.componentColumn_0!.GameObject, m.componentColumn_1!.GameObject });
        parts.AddRange(m.component_screwsList.Select(x => x.GameObject));
        parts.AddRange(m.component_barsList.Select(x => x.GameObject));
        parts.AddRange(m.component_toolsList);
        foreach (var part in parts)
        {
            var rb = part.GetComponent<Rigidbody>()!;
            Assert.False(m.IsFrozen(part), part.Name);
            Assert.Equal(RigidbodyConstraints.None, rb.Constraints);
            Assert.False(rb.IsKinematic, part.Name);
            Assert.True(rb.Velocity.Length() < 0.05f, $"{part.Name} moves at {rb.Velocity}");
            Assert.Equal(GlobalSettings.layerGrabbable, part.Layer);
            Assert.False(part.GetComponent<XRGrabInteractable>()!.IsSelected);
        }
        foreach (var column in new[] { m.componentColumn_0, m.componentColumn_1 })
        {
            Assert.False(column.isOiled());
            Assert.True(Vector3.Distance(column.originalPos, column.Transform.Position) < 0.05f, column.Name);
        }
        foreach (var screw in m.component_screwsList)
        {
            Assert.True(Vector3.Distance(screw.originalPos, screw.Transform.Position) < 0.05f, screw.Name);
            Assert.False(screw.GetComponent<SnapComponents>()!.isCollided);
        }
        foreach (var bar in m.component_barsList)
            Assert.True(Vector3.Distance(bar.originalPos_mainBody, bar.Transform.Position) < 0.05f, bar.Name);
        foreach (var plug in m.component_plugsList)
        {
            Assert.Equal(plug.originalPos, plug.Transform.Position);
            Assert.True(plug._infoScrewThis!.ActiveSelf);
            Assert.True(m.IsFrozen(plug.GameObject)); // seated and locked, as at the start
        }
    }
}
