/*
 * Checks the conversions and limits the window relies on, without opening a window: coordinates
 * between the engine and Raylib, mesh preparation, key mapping, label cutting and frame pacing.
 * Each class takes one of these and calls it directly with small inputs, creating a runtime only
 * where a transform or camera is needed. No test depends on another having run.
 */
using System.Numerics;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Window.Tests;

public sealed class SpaceTests
{
    [Fact]
    public void ModelMatrixMovesMirroredVerticesWhereTheMirroredWorldPointIs()
    {
        var rt = TestRuntime.Create();
        var go = new GameObject(rt, "Thing");
        go.Transform.Position = new Vector3(1, 2, 3);
        // Mixed angles and an uneven scale keep the axes distinct, so a swapped axis or a lost
        // sign cannot cancel out.
        go.Transform.EulerAngles = new Vector3(10, 35, -20);
        go.Transform.LocalScale = new Vector3(1, 2, 0.5f);
        var local = new Vector3(0.3f, -0.2f, 0.7f);
        var world = go.Transform.TransformPoint(local);
        // Raylib applies its matrices to column vectors: transpose back to multiply as System.Numerics does
        var m = Matrix4x4.Transpose(Space.ToRaylibModel(go.Transform.LocalToWorldMatrix));
        var drawn = Vector3.Transform(Space.ToRaylib(local), m);
        // Two routes must meet: transform in the engine and then mirror, or mirror the local point
        // and then apply the converted matrix.
        Assert.True(Vector3.Distance(Space.ToRaylib(world), drawn) < 1e-4f, $"{drawn} vs {Space.ToRaylib(world)}");
    }

    [Fact]
    public void CameraLooksAlongItsMirroredForward()
    {
        var rt = TestRuntime.Create();
        var cam = new GameObject(rt, "Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 1.6f, 2);
        cam.Transform.EulerAngles = new Vector3(0, 90, 0);
        cam.FieldOfView = 70;
        var rc = Space.ToRaylibCamera(cam);
        Assert.Equal(new Vector3(0, 1.6f, -2), rc.Position);
        var fwd = rc.Target - rc.Position;
        // The difference is compared without normalising, so the target must lie one unit ahead of
        // the camera as well as in the right direction.
        Assert.True(Vector3.Distance(Space.ToRaylib(cam.Transform.Forward), fwd) < 1e-5f);
        Assert.Equal(70, rc.FovY);
        cam.Orthographic = true;
        cam.OrthographicSize = 3;
        // OrthographicSize is half the view's height while FovY takes the full height for such a
        // camera, so 3 becomes 6. In perspective the angle passes through unchanged.
        Assert.Equal(6, Space.ToRaylibCamera(cam).FovY);
    }

    [Fact]
    public void WindingIsReversedAndScreenPointsFlipVertically()
    {
        // Mirroring one axis turns a triangle's front to its back; swapping the last two corners
        // turns it round again.
        Assert.Equal((0, 2, 1), Space.ToRaylibTriangle(0, 1, 2));
        // The vertical coordinate is counted from the other edge: 720 - 20 = 700. The same
        // subtraction undoes it, which the round trip below checks.
        Assert.Equal(new Vector2(10, 700), Space.ToEngineScreen(new Vector2(10, 20), 720));
        Assert.Equal(new Vector2(10, 20), Space.ToRaylibScreen(Space.ToEngineScreen(new Vector2(10, 20), 720), 720));
    }
}

public sealed class MeshDataTests
{
    [Fact]
    public void BrokenTrianglesAreDroppedAndMissingArraysFilled()
    {
        var mesh = new Mesh
        {
            Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY },
            Triangles = new[] { 0, 2, 1, 0, 1, 7, 2 },
        };
        var d = MeshData.From(mesh);
        Assert.Equal(new[] { 0, 2, 1 }, d.Triangles);
        Assert.Equal(3, d.Normals.Length);
        Assert.Equal(3, d.UV.Length);
        Assert.Null(d.Colors);
        // clockwise front in the left-handed frame: (0,0,0) -> (0,1,0) -> (1,0,0) faces -Z
        Assert.True(d.Normals[0].Z < -0.99f, $"normal {d.Normals[0]}");
    }

    [Fact]
    public void BigMeshesSplitIntoPartsWithinTheIndexLimitKeepingEveryTriangle()
    {
        var grid = PrimitiveMeshes.Grid(1f, 300);
        var d = MeshData.From(grid);
        var parts = d.Split(MeshCache.MaxVerticesPerPart).ToList();
        Assert.True(parts.Count >= 2);
        Assert.All(parts, p => Assert.InRange(p.Positions.Length, 1, MeshCache.MaxVerticesPerPart));
        // Indices are compared rather than vertices, because a corner used by two parts has to be
        // present in both.
        Assert.Equal(grid.Triangles.Length, parts.Sum(p => p.Triangles.Length));
        // each part's triangles point at the same corners as the original
        var first = parts[0];
        // Each part numbers its own vertices, so the index values may differ and the positions
        // they lead to are compared, here for the first three triangles.
        for (int i = 0; i < 9; i++) Assert.Equal(grid.Vertices[grid.Triangles[i]], first.Positions[first.Triangles[i]]);
        Assert.Single(MeshData.From(PrimitiveMeshes.Cube()).Split(MeshCache.MaxVerticesPerPart));
    }
}

public sealed class KeyMapTests
{
    [Fact]
    public void EveryKeyHasItsOwnRaylibKey()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToList();
        Assert.All(keys, k => Assert.NotEqual(Raylib_cs.KeyboardKey.Null, KeyMap.ToRaylib(k)));
        // Two engine keys sharing one Raylib key would make the distinct count smaller.
        Assert.Equal(KeyMap.All.Count, KeyMap.All.Select(p => p.raylib).Distinct().Count());
        Assert.Equal(Raylib_cs.KeyboardKey.Z, KeyMap.ToRaylib(Key.Z));
        Assert.Equal(Raylib_cs.KeyboardKey.Seven, KeyMap.ToRaylib(Key.Alpha7));
        Assert.Equal(Raylib_cs.KeyboardKey.F12, KeyMap.ToRaylib(Key.F12));
    }
}

public sealed class LabelTextTests
{
    [Fact]
    public void OverlongLabelsAreCutToWhatATextureCanHold()
    {
        Assert.Equal("short", LabelCache.Shown("short"));
        Assert.Equal(LabelCache.MaxCharacters, LabelCache.Shown(new string('x', 100_000)).Length);
        // Short lines test the line limit apart from the character limit: all 500 come to under
        // 2,000 characters.
        var many = string.Join("\n", Enumerable.Range(0, 500).Select(i => i.ToString()));
        Assert.Equal(LabelCache.MaxLines, LabelCache.Shown(many).Split('\n').Length);
    }
}

public sealed class PaceTests
{
    /// <summary>
    /// A null host names no rate and 0 means unthrottled; in the result 0 is no limit. In the last
    /// row the runtime's 20 beats the host's 90, which counts only while the target is -1.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 30, 60, false, 0)]      // unthrottled host (tests, benches) wins
    [InlineData(null, 1, 30, 75, true, 75)]    // waiting for blanks: the display's rate, the target unused
    [InlineData(null, 0, 30, 60, false, 30)]   // no blanks: the runtime's target
    [InlineData(null, 0, -1, 60, false, 60)]   // nothing asked: the display's rate
    [InlineData(90, 0, -1, 60, false, 90)]     // nothing asked: the host's rate
    [InlineData(90, 0, 20, 60, false, 20)]
    public void LoopPaceFollowsTheRuntimeUnlessTheHostRunsFlatOut(int? host, int vsyncCount, int target, int display, bool vsync, int fps)
        => Assert.Equal((vsync, fps), WindowHost.Pace(host, vsyncCount, target, display));

    /// <summary>
    /// In the background the lower rate wins, 10 against 15, and waiting for blanks is given up. A
    /// background rate of 0 turns the slowdown off; it does not stop the window.
    /// </summary>
    [Theory]
    [InlineData(null, 1, -1, 60, true, 15, false, 15)]   // in the background: the low rate, not the display's blanks
    [InlineData(null, 0, 10, 60, true, 15, false, 10)]   // a runtime asking for less keeps its rate
    [InlineData(null, 1, -1, 60, false, 15, true, 60)]   // in front: the usual pace
    [InlineData(null, 1, -1, 60, true, 0, true, 60)]     // the setting off: the usual pace
    [InlineData(0, 0, -1, 60, true, 15, false, 0)]       // an unthrottled host is never slowed
    public void AWindowInTheBackgroundDropsToItsLowRate(int? host, int vsyncCount, int target, int display, bool background, int backgroundRate, bool vsync, int fps)
        => Assert.Equal((vsync, fps), WindowHost.Pace(host, vsyncCount, target, display, background, backgroundRate));
}
