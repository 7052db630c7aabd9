/*
 * Checks the camera's conversions between viewport, screen and world space and its visibility
 * test, then the winding of the built-in meshes and the way renderers share materials. Camera
 * results depend on the screen size, so tests that rely on the picture's shape set it to 800 by
 * 600. The checks read results directly, and no frame is run.
 */
using System.Numerics;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The camera is moved and turned away from the axes, so a conversion that forgets its position
    /// or rotation cannot pass by luck.
    /// </summary>
    private static Camera MakeCamera(Runtime rt)
    {
        var cam = new GameObject(rt, "cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 1, -5);
        cam.Transform.Rotation = Quat.Euler(0, 20, 0);
        rt.Screen.Width = 800; rt.Screen.Height = 600;
        return cam;
    }

    /// <summary>
    /// The third number is the depth in front of the camera and has to come back along with x and
    /// y. The ray through the same viewport point must also pass through the world point, which
    /// ties the two conversions together.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 3f)]
    [InlineData(0.1f, 0.9f, 10f)]
    [InlineData(1f, 0f, 0.5f)]
    public void Viewport_points_round_trip_through_world_space(float x, float y, float z)
    {
        var cam = MakeCamera(TestRuntime.Create());
        var world = cam.ViewportToWorldPoint(new Vector3(x, y, z));
        var back = cam.WorldToViewportPoint(world);
        Assert.True(Vector3.Distance(new Vector3(x, y, z), back) < 1e-3f, $"{back}");
        var ray = cam.ViewportPointToRay(new Vector2(x, y));
        Assert.True(Vec.Angle(ray.Direction, world - cam.Transform.Position) < 0.05f);
    }

    [Fact]
    public void A_point_to_the_right_of_the_view_lands_on_the_right_of_the_screen()
    {
        var rt = TestRuntime.Create();
        var cam = new GameObject(rt, "cam").AddComponent<Camera>();
        // The camera keeps its default pose, looking along +Z, so the point is up and to the
        // right. The check on Y also fixes that screen heights grow upward.
        var p = cam.WorldToScreenPoint(new Vector3(1, 1, 5));
        Assert.True(p.X > rt.Screen.Width / 2f && p.Y > rt.Screen.Height / 2f && p.Z > 0);
    }

    [Theory]
    [InlineData(0, 0, 10, 1, true)]     // in front
    [InlineData(0, 0, -10, 1, false)]   // behind
    [InlineData(100, 0, 10, 1, false)]  // far off to the side
    [InlineData(0, 0, 2000, 1, false)]  // past the far plane
    [InlineData(6.5f, 0, 10, 2, true)]  // straddles the right edge
    public void Frustum_test_for_boxes_inside_outside_and_straddling(float x, float y, float z, float size, bool visible)
    {
        var rt = TestRuntime.Create();
        // The screen's shape decides where the side planes lie, and the box that straddles the
        // right edge is placed for this 4 to 3 ratio.
        rt.Screen.Width = 800; rt.Screen.Height = 600;
        var cam = new GameObject(rt, "cam").AddComponent<Camera>();
        var planes = cam.CalculateFrustumPlanes();
        Assert.Equal(visible, Camera.TestPlanesAABB(planes, new Bounds(new Vector3(x, y, z), new Vector3(size))));
    }

    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Plane)]
    [InlineData(PrimitiveType.Quad)]
    public void Primitive_triangles_face_outward(PrimitiveType type)
    {
        var m = PrimitiveMeshes.Create(type);
        var v = m.Vertices; var t = m.Triangles;
        Assert.True(t.Length >= 6 && t.Length % 3 == 0);
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges points to the side from which the winding is seen as
            // the front. It must agree with the mesh's own normals at the three corners; only the
            // sign matters, so their sum is not divided by three.
            var f = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // A triangle with almost no area has no usable direction, so it is passed over and not
            // judged by rounding noise.
            if (f.LengthSquared() < 1e-12f) continue;
            var avg = m.Normals[t[i]] + m.Normals[t[i + 1]] + m.Normals[t[i + 2]];
            Assert.True(Vector3.Dot(f, avg) > 0, $"{type} triangle {i / 3} faces inward");
        }
    }

    [Fact]
    public void Reading_a_renderers_material_makes_a_private_copy()
    {
        var rt = TestRuntime.Create();
        var shared = new Material("m", Color.Red);
        var a = rt.CreatePrimitive(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        var b = rt.CreatePrimitive(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        a.SharedMaterial = shared; b.SharedMaterial = shared;
        // Reading Material gives this renderer its own copy and puts it in place of the shared
        // one. That is why a's SharedMaterial reads blue afterwards while b still shows the red
        // original.
        a.Material!.Color = Color.Blue;
        Assert.Equal(Color.Red, b.SharedMaterial!.Color);
        Assert.Equal(Color.Blue, a.SharedMaterial!.Color);
    }
}
