/*
 * Checks rays, sphere overlaps and sphere casts against small scenes whose answers can be worked
 * out by hand. Tests place colliders and query the physics world straight away without running a
 * frame, so a query must see objects created or changed just before it, and bodies with gravity
 * have not moved yet. Layer masks and the trigger option are passed per call, with a world-wide
 * setting as the fallback for triggers.
 */
using System.Numerics;
using Quelto.Engine;
using Quelto.TestKit;
using static Quelto.Engine.Tests.Physics.Scene;

namespace Quelto.Engine.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void A_ray_reports_point_normal_distance_and_collider_on_a_box()
    {
        var rt = NewRuntime();
        // The wall is 1 m thick and centred at z = 5, so its near face is at 4.5. That gives the
        // expected hit distance, and it is why the ray limited to 4 m below must miss.
        var wall = StaticBox(rt, new Vector3(0, 1, 5), new Vector3(2, 2, 1));
        Assert.True(rt.Physics().Raycast(new Vector3(0.5f, 1.5f, 0), Vector3.UnitZ, out var hit, 100));
        AssertNear(new Vector3(0.5f, 1.5f, 4.5f), hit.Point, 1e-4f);
        AssertNear(-Vector3.UnitZ, hit.Normal, 1e-4f);
        AssertNear(4.5f, hit.Distance, 1e-4f);
        Assert.Same(wall, hit.Collider);
        Assert.False(rt.Physics().Raycast(new Vector3(0.5f, 1.5f, 0), Vector3.UnitZ, 4f));
        Assert.False(rt.Physics().Raycast(new Vector3(0.5f, 1.5f, 0), -Vector3.UnitZ, 100f));
    }

    /// <summary>
    /// The quad is scaled to 2 m, so a coordinate is the offset from its centre divided by 2, plus
    /// 0.5. For x = -0.5 and y = -0.25 that gives u = 0.25 and v = 0.375.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.5f, 0.5f)]
    [InlineData(-0.5f, -0.25f, 0.25f, 0.375f)]
    [InlineData(0.9f, 0.9f, 0.95f, 0.95f)]
    public void A_ray_on_a_quad_reports_the_texture_coordinate(float x, float y, float u, float v)
    {
        var rt = NewRuntime();
        var board = new GameObject(rt, "Whiteboard") { Tag = "Whiteboard" };
        board.Transform.Position = new Vector3(0, 1, 2);
        board.Transform.LocalScale = new Vector3(2, 2, 1);
        board.AddComponent<MeshCollider>().SharedMesh = PrimitiveMeshes.Quad();
        // The ray starts 1 m in front of the board and may travel 2 m, so a hit has to come from
        // the board's plane at z = 2.
        Assert.True(rt.Physics().Raycast(new Vector3(x, 1 + y, 1), Vector3.UnitZ, out var hit, 2f));
        AssertNear(u, hit.TextureCoord.X, 1e-4f);
        AssertNear(v, hit.TextureCoord.Y, 1e-4f);
        AssertNear(new Vector3(x, 1 + y, 2), hit.Point, 1e-4f);
        AssertNear(-Vector3.UnitZ, hit.Normal, 1e-4f);
        Assert.Equal("Whiteboard", hit.Collider.Tag);
        // from behind the normal faces the ray and the texture coordinate is the same point's
        Assert.True(rt.Physics().Raycast(new Vector3(x, 1 + y, 3), -Vector3.UnitZ, out var back, 2f));
        AssertNear(Vector3.UnitZ, back.Normal, 1e-4f);
        AssertUv(hit.TextureCoord, back.TextureCoord, 1e-4f);
    }

    private static void AssertUv(Vector2 a, Vector2 b, float tol) => Assert.True(Vector2.Distance(a, b) <= tol, $"{a} vs {b}");

    [Fact]
    public void A_ray_on_a_turned_box_face_reports_the_face_texture_coordinate()
    {
        var rt = NewRuntime();
        StaticBox(rt, new Vector3(0, 0, 3), new Vector3(2, 1, 0.1f), rotation: Quat.Euler(0, 180, 0));
        // the box is turned round, so its back face (+Z) now faces the ray; its right is world +X
        Assert.True(rt.Physics().Raycast(new Vector3(0.5f, 0.25f, 0), Vector3.UnitZ, out var hit, 10));
        // The hit is 0.5 m along a 2 m width and 0.25 m up a 1 m height, so u = 0.5 / 2 + 0.5 and
        // v = 0.25 / 1 + 0.5, both 0.75. A face mirrored by the turn would give u = 0.25.
        AssertUv(new Vector2(0.75f, 0.75f), hit.TextureCoord, 1e-4f);
    }

    [Fact]
    public void Layer_masks_and_the_trigger_option_choose_what_rays_see()
    {
        var rt = NewRuntime();
        // Four boxes stand in line on the ray, and each of the first three can be left out for a
        // different reason: its own layer, being a trigger, or the layer that rays skip by
        // default. Whichever box a query returns therefore tells which filters were applied.
        var near = StaticBox(rt, new Vector3(0, 0, 2), Vector3.One, "Near");
        near.GameObject.Layer = 8;
        var volume = StaticBox(rt, new Vector3(0, 0, 4), Vector3.One, "Volume");
        volume.IsTrigger = true;
        var ignored = StaticBox(rt, new Vector3(0, 0, 6), Vector3.One, "IgnoreRaycast");
        ignored.GameObject.Layer = LayerMask.IgnoreRaycastLayer;
        var far = StaticBox(rt, new Vector3(0, 0, 8), Vector3.One, "Far");
        var w = rt.Physics();

        Assert.True(w.Raycast(Vector3.Zero, Vector3.UnitZ, out var h1));
        Assert.Same(near, h1.Collider);
        Assert.True(w.Raycast(Vector3.Zero, Vector3.UnitZ, out var h2, 100, LayerMask.DefaultRaycastLayers & ~LayerMask.Of(8)));
        Assert.Same(far, h2.Collider); // trigger off by default, layer 2 left out by default
        // This mask lets the IgnoreRaycast box through as well, but the trigger volume is nearer
        // (z = 4 against 6) and wins once triggers are asked for.
        Assert.True(w.Raycast(Vector3.Zero, Vector3.UnitZ, out var h3, 100, ~LayerMask.Of(8), QueryTriggerInteraction.Collide));
        Assert.Same(volume, h3.Collider);
        // Naming the layer in the mask is enough to hit it; only the default mask leaves it out.
        Assert.True(w.Raycast(Vector3.Zero, Vector3.UnitZ, out var h4, 100, LayerMask.Of(LayerMask.IgnoreRaycastLayer)));
        Assert.Same(ignored, h4.Collider);

        var all = w.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100, ~0, QueryTriggerInteraction.Collide);
        Assert.Equal(new[] { "Near", "Volume", "IgnoreRaycast", "Far" }, all.Select(h => h.Collider.Name));
        Assert.Equal(new[] { "Near", "Far" }, w.RaycastAll(Vector3.Zero, Vector3.UnitZ).Select(h => h.Collider.Name));
        // Calls that give no trigger option follow this setting, so the same call now finds Near,
        // Volume and Far. The IgnoreRaycast box stays out because the mask has not changed.
        w.QueriesHitTriggers = true;
        Assert.Equal(3, w.RaycastAll(Vector3.Zero, Vector3.UnitZ).Length);
    }

    [Fact]
    public void Sphere_overlap_finds_touching_colliders_on_the_mask()
    {
        var rt = NewRuntime();
        // Seen from the origin, A's near face is 0.5 m away and B's surface 0.7 m (1.2 minus 0.5).
        // A radius of 0.8 therefore reaches both and 0.4 reaches neither. The array comparison
        // also fixes the order of the results.
        var a = StaticBox(rt, new Vector3(1, 0, 0), Vector3.One, "A");
        var b = Sphere(rt, new Vector3(0, 1.2f, 0), 0.5f, "B").GetComponent<SphereCollider>()!;
        b.GameObject.Layer = 3;
        StaticBox(rt, new Vector3(5, 0, 0), Vector3.One, "Far");
        var w = rt.Physics();
        Assert.Equal(new Collider[] { a, b }, w.OverlapSphere(Vector3.Zero, 0.8f));
        Assert.Equal(new Collider[] { a }, w.OverlapSphere(Vector3.Zero, 0.8f, ~LayerMask.Of(3)));
        Assert.Empty(w.OverlapSphere(Vector3.Zero, 0.4f));
        Assert.True(w.CheckSphere(new Vector3(1, 0, 0), 0.1f)); // inside the box counts
        // Added only now, so that it cannot appear in the exact lists above. Its face is 0.5 m
        // away, within the radius, so only the trigger option decides whether it is found.
        var volume = StaticBox(rt, new Vector3(-1, 0, 0), Vector3.One, "Volume");
        volume.IsTrigger = true;
        Assert.DoesNotContain(volume, w.OverlapSphere(Vector3.Zero, 0.8f, ~0, QueryTriggerInteraction.Ignore));
        Assert.Contains(volume, w.OverlapSphere(Vector3.Zero, 0.8f, ~0, QueryTriggerInteraction.Collide));
    }

    [Fact]
    public void A_sphere_cast_stops_where_the_sphere_first_touches()
    {
        var rt = NewRuntime();
        StaticBox(rt, new Vector3(0, 0, 5), new Vector3(2, 2, 1));
        var w = rt.Physics();
        Assert.True(w.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var hit, 20));
        // The distance is how far the centre travels, so it is the face at 4.5 less the radius of
        // 0.5.
        AssertNear(4f, hit.Distance, 1e-3f);
        AssertNear(-Vector3.UnitZ, hit.Normal, 1e-3f);
        // passing by the box's edge: it touches at the rounded edge, later than the flat face would
        Assert.True(w.SphereCast(new Vector3(1.3f, 0, 0), 0.5f, Vector3.UnitZ, out var edge, 20));
        // The centre passes 0.3 m outside the edge at x = 1, so the sphere touches when it is
        // sqrt(0.25 - 0.09) = 0.4 m short of z = 4.5, at about 4.1.
        Assert.True(edge.Distance > 4f && edge.Distance < 4.5f, $"distance {edge.Distance}");
    }

    [Fact]
    public void Bad_query_input_gives_no_hit_and_no_exception()
    {
        var rt = NewRuntime();
        // The box lies in the way of a proper ray from z = -5, so the misses below come from the
        // bad input and not from an empty scene.
        StaticBox(rt, Vector3.Zero, Vector3.One);
        var w = rt.Physics();
        Assert.False(w.Raycast(new Vector3(0, 0, -5), Vector3.Zero));
        Assert.False(w.Raycast(new Vector3(float.NaN, 0, -5), Vector3.UnitZ));
        Assert.False(w.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, -1f));
        Assert.Empty(w.OverlapSphere(new Vector3(float.NaN, 0, 0), 1));
        var mesh = new GameObject(rt, "Mesh").AddComponent<MeshCollider>();
        // Index 5 points past the two vertices. The mesh must be refused with a logged error and
        // left without triangles, not throw.
        mesh.SetMesh(new[] { Vector3.Zero, Vector3.UnitX }, new[] { 0, 1, 5 });
        Assert.Contains(rt.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("outside the 2 vertices"));
        Assert.Empty(mesh.Triangles);
    }
}
