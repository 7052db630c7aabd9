/*
 * Checks two hand tools that act on whatever work piece their tip detector touches. A nested bench
 * builds the runtime, the tool, the tip with its trigger volume and one piece overlapping it; a
 * test then only runs frames and reads the piece's height, rotation or colour. The screwdriver
 * cases depend on the piece's name and height, the spray cases on whether the piece carries a
 * column component.
 */
using System.Numerics;
using Quelto.Embodiment.Content.Flood;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment.Content.Flood;

/// <summary>The power screwdriver and the oil spray can, each with its detector at the tip touching one work piece.</summary>
public class ToolTests
{
    /// <summary>
    /// Tool and tip stay at the origin, and only the piece is raised to the given height. At 0.5
    /// its head spans 0.475 to 0.525 and still overlaps the tip volume, which ends at 0.5.
    /// </summary>
    private sealed class Bench
    {
        public readonly Runtime Rt = TestRuntime.Create();
        public readonly GameObject Tool, Tip, Piece;

        public Bench(string pieceName, string headName, float height, bool spray = false)
        {
            // Everything is assembled before any component wakes, so the tool finds the detector
            // below it when it looks for one.
            using (Rt.Lifecycle.DeferCreation())
            {
                Piece = new GameObject(Rt, pieceName);
                Piece.Transform.Position = new Vector3(0, height, 0);
                var rb = Piece.AddComponent<Rigidbody>();
                // Kinematic, so gravity does not pull the piece and a change of height comes from
                // the tool.
                rb.IsKinematic = true;
                Piece.CreateChild(headName).AddComponent<BoxCollider>().Size = new Vector3(0.05f);
                Tool = new GameObject(Rt, spray ? "Oil Spray Can" : "Power Screwdriver");
                Tip = Tool.CreateChild("Tip");
                var volume = Tip.AddComponent<BoxCollider>();
                volume.Size = new Vector3(1f, 1f, 1f); // large, so the piece stays inside while it moves
                volume.IsTrigger = true;
                // "Head" is only a part of names such as TopScrewHead or PlugHead, so the detector
                // has to accept a partial match.
                Tip.AddComponent<SimpleTriggerDetection>().colliderNameToDetect = "Head";
                if (spray) Tool.AddComponent<OilSprayCan>(); else Tool.AddComponent<AutomatedScrewDriver>();
            }
        }
    }

    [Fact]
    public void The_screwdriver_takes_its_bit_from_the_first_detector_under_it()
    {
        var b = new Bench("Screw_0", "TopScrewHead", 0.1f);
        var driver = b.Tool.GetComponent<AutomatedScrewDriver>()!;
        Assert.Same(b.Tip.GetComponent<SimpleTriggerDetection>(), driver.simpleTriggerDetection);
        Assert.Same(b.Tip.Transform, driver.screwingPoint);
    }

    /// <summary>
    /// The rows sit on both sides of each limit: a screw is worked above 0.03 and a plug below
    /// 0.02, while a piece exactly at its limit is left alone. The target height has no meaning in
    /// the rows that do not work.
    /// </summary>
    [Theory]
    [InlineData("Screw_0", "TopScrewHead", 0.0301f, true, 0.025f)]
    [InlineData("Screw_0", "TopScrewHead", 0.03f, false, 0f)]
    [InlineData("Plug_0", "PlugHead", 0.0199f, true, 0.025f)]
    [InlineData("Plug_0", "PlugHead", 0.02f, false, 0f)]
    public void The_bit_turns_and_moves_a_piece_only_until_it_passes_its_test(string name, string head, float height, bool works, float toward)
    {
        var b = new Bench(name, head, height);
        var rot = b.Piece.Transform.Rotation;
        var bit = b.Tip.Transform.LocalRotation;
        b.Rt.RunFrames(4);
        float y = b.Piece.Transform.Position.Y;
        if (!works)
        {
            Assert.Equal(height, y);
            Assert.Equal(rot, b.Piece.Transform.Rotation);
            Assert.Equal(bit, b.Tip.Transform.LocalRotation);
            return;
        }
        // Comparing distances to 0.025 covers both directions, since the screw sinks from 0.0301
        // and the plug rises from 0.0199.
        Assert.True(MathF.Abs(y - toward) < MathF.Abs(height - toward));
        Assert.NotEqual(rot, b.Piece.Transform.Rotation);
        Assert.NotEqual(bit, b.Tip.Transform.LocalRotation);
    }

    [Fact]
    public void A_screw_from_ten_centimetres_is_in_after_about_two_point_seven_seconds_and_stops_turning()
    {
        var b = new Bench("Screw_0", "TopScrewHead", 0.1f);
        var screw = b.Piece.AddComponent<Component_Screw>();
        // The two checks bracket the moment: not yet in at 2.5 s, in at 2.9 s.
        b.Rt.RunFor(2.5);
        Assert.False(screw.isAlreadyScrewed());
        b.Rt.RunFor(0.4);
        Assert.True(screw.isAlreadyScrewed());
        var rot = b.Piece.Transform.Rotation;
        b.Rt.RunFrames(10);
        Assert.Equal(rot, b.Piece.Transform.Rotation);
    }

    [Fact]
    public void A_piece_named_neither_screw_nor_plug_is_left_alone()
    {
        // LidHead still satisfies the detector, so it is the piece's own name that keeps the tool
        // from acting.
        var b = new Bench("Lid", "LidHead", 0.1f);
        b.Rt.RunFrames(10);
        Assert.Equal(0.1f, b.Piece.Transform.Position.Y);
    }

    /// <summary>
    /// Gives the piece a mid-grey rubber and a column that refers to it, and returns the shared
    /// material so a test can see that it stays unpainted. Call it with creation deferred, or the
    /// column wakes before its rubber is set.
    /// </summary>
    private static (Component_Columns, Material) Rubbered(Bench b)
    {
        var rubber = b.Piece.CreateChild("Rubber").AddComponent<MeshRenderer>();
        var shared = new Material("Rubber", new Color(0.5f, 0.5f, 0.5f));
        rubber.SharedMaterial = shared;
        var column = b.Piece.AddComponent<Component_Columns>();
        column.rubber = rubber;
        return (column, shared);
    }

    [Fact]
    public void Spraying_darkens_the_rubber_until_it_counts_as_oiled_at_the_127th_frame()
    {
        var b = new Bench("Column_0", "RubberHead", 0.5f, spray: true);
        Component_Columns column;
        Material shared;
        using (b.Rt.Lifecycle.DeferCreation()) (column, shared) = Rubbered(b);
        b.Rt.RunFrames(1); // detection and the white start colour; spraying begins next frame
        var material = column.rubber!.Material!;
        Assert.True(material.Color.R > 0.97f);
        // Starts at 1 because the detection frame has already run; the cap of 400 ends the loop if
        // the rubber never counts as oiled.
        int frames = 1;
        while (!column.isOiled() && frames < 400) { b.Rt.RunFrames(1); frames++; }
        // Two frames of slack either side of 127.
        Assert.InRange(frames, 125, 129);
        float oiled = material.Color.R;
        b.Rt.RunFrames(30);
        Assert.Equal(oiled, material.Color.R); // the fade stops once oiled
        Assert.Equal(0.5f, shared.Color.R); // only the renderer's own copy is painted
    }

    [Fact]
    public void A_touched_object_without_a_column_is_not_sprayed()
    {
        var b = new Bench("Crate", "CrateHead", 0.5f, spray: true);
        b.Rt.RunFrames(20);
        LogAssert.NoUnexpectedErrors(b.Rt);
    }
}
