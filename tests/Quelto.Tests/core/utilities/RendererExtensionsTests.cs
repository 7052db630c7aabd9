using System.Numerics;
using Quelto.Core.Utilities;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Tests.Core.Utilities;

public class RendererExtensionsTests
{
    // 16:9 view, vertical field of view 60°: at 10 m the view is ±5.77 m high and ±10.26 m wide.
    private static Camera MakeCamera(Runtime rt, float yaw = 0f)
    {
        rt.Screen.Width = 1280; rt.Screen.Height = 720;
        var cam = new GameObject(rt, "Camera").AddComponent<Camera>();
        cam.Transform.Rotation = Quat.Euler(0, yaw, 0);
        return cam;
    }

    private static Renderer Box(Runtime rt, Vector3 center, float size)
    {
        var go = rt.CreatePrimitive(PrimitiveType.Cube, "Box");
        go.Transform.Position = center;
        go.Transform.LocalScale = new Vector3(size);
        return go.GetComponent<Renderer>()!;
    }

    [Theory]
    [InlineData(0, 0, 10, 1, true)]        // straight ahead
    [InlineData(9, 5, 10, 0.5f, true)]     // inside, near the top right corner
    [InlineData(0, 0, -10, 1, false)]      // behind the camera
    [InlineData(0, 0, -0.5f, 0.9f, false)] // just behind, not reaching the near plane
    [InlineData(0, 0, 0, 1, true)]         // around the camera: crosses the near plane
    [InlineData(0, 0, 999.8f, 1, true)]    // crosses the far plane
    [InlineData(0, 0, 1001, 1, false)]     // past the far plane
    [InlineData(10.8f, 0, 10, 2, true)]    // straddles the right edge, its centre outside
    [InlineData(-10.8f, 0, 10, 2, true)]   // straddles the left edge, its centre outside
    [InlineData(0, 6.2f, 10, 1, true)]     // straddles the top edge, its centre outside
    [InlineData(12, 0, 10, 1, false)]      // wholly right of the view
    [InlineData(0, 8, 10, 1, false)]       // wholly above
    [InlineData(0, -8, 10, 1, false)]      // wholly below
    public void BoxesInsideOutsideAndStraddling(float x, float y, float z, float size, bool visible)
    {
        var rt = TestRuntime.Create();
        var cam = MakeCamera(rt);
        Assert.Equal(visible, Box(rt, new Vector3(x, y, z), size).IsVisibleFrom(cam));
    }

    [Fact]
    public void TheViewTurnsWithTheCamera()
    {
        var rt = TestRuntime.Create();
        var behind = Box(rt, new Vector3(0, 0, -10), 1);
        var ahead = Box(rt, new Vector3(0, 0, 10), 1);
        var cam = MakeCamera(rt, yaw: 180);
        Assert.True(behind.IsVisibleFrom(cam));
        Assert.False(ahead.IsVisibleFrom(cam));
        cam.Transform.Position = new Vector3(0, 0, 20); // now both lie in front of it
        Assert.True(ahead.IsVisibleFrom(cam));
    }

    [Fact]
    public void TheWorldBoundsCountNotTheObjectsCentre()
    {
        var rt = TestRuntime.Create();
        var cam = MakeCamera(rt);
        var wall = Box(rt, new Vector3(15, 0, 10), 1);
        Assert.False(wall.IsVisibleFrom(cam));
        wall.Transform.LocalScale = new Vector3(12, 1, 1); // now reaches from x = 9 to 21
        Assert.True(wall.IsVisibleFrom(cam));
        var parent = new GameObject(rt, "Parent");
        parent.Transform.Position = new Vector3(0, 0, -30);
        wall.Transform.SetParent(parent.Transform, false); // moved behind the camera with its parent
        Assert.False(wall.IsVisibleFrom(cam));
    }

    [Fact]
    public void NothingIsSeenWithoutRendererOrCamera()
    {
        var rt = TestRuntime.Create();
        var cam = MakeCamera(rt);
        var box = Box(rt, new Vector3(0, 0, 10), 1);
        Assert.False(RendererExtensions.IsVisibleFrom(null!, cam));
        Assert.False(box.IsVisibleFrom(null!));
        rt.DestroyImmediate(cam.GameObject);
        Assert.False(box.IsVisibleFrom(cam));
    }
}
