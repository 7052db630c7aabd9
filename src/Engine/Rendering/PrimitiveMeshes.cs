/*
 * Builds the primitive shapes as vertex, normal, UV and index lists. Create picks the shape and
 * its dimensions, then sets the name, the primitive type and the bounds, steps the shape methods
 * do not take themselves. Round shapes lay out rings of vertices from top to bottom and let Stitch
 * index them. Each shape except the quad passes through FixWinding, which trusts the normals, so a
 * shape given inward normals ends up inside out.
 */
using System.Numerics;

namespace Quelto.Engine;

/// <summary>
/// Generated meshes for the primitives: cube 1 m, sphere of radius 0.5, capsule and cylinder 2 m tall with radius 0.5,
/// plane 10 × 10 m facing +Y, quad 1 × 1 m in the XY plane whose front faces -Z (seen from a camera behind it).
/// </summary>
public static class PrimitiveMeshes
{
    public static Mesh Create(PrimitiveType type)
    {
        var m = type switch
        {
            PrimitiveType.Cube => Cube(),
            PrimitiveType.Sphere => Sphere(0.5f, 24, 16),
            PrimitiveType.Capsule => Capsule(0.5f, 2f, 24, 8),
            PrimitiveType.Cylinder => Cylinder(0.5f, 2f, 24),
            PrimitiveType.Plane => Grid(10f, 10),
            _ => Quad(),
        };
        m.Name = type.ToString();
        m.Primitive = type;
        m.RecalculateBounds();
        return m;
    }

    private static Mesh Build(List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t)
    {
        var m = new Mesh { Vertices = v.ToArray(), Normals = n.ToArray(), UV = uv.ToArray(), Triangles = t.ToArray() };
        return m;
    }

    /// <summary>A quad facing -Z, UV (0,0) at its bottom-left corner as seen from the front.</summary>
    public static Mesh Quad()
    {
        var v = new List<Vector3> { new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0) };
        var n = Enumerable.Repeat(-Vector3.UnitZ, 4).ToList();
        var uv = new List<Vector2> { new(0, 0), new(1, 0), new(0, 1), new(1, 1) };
        // clockwise seen from -Z
        var t = new List<int> { 0, 2, 1, 2, 3, 1 };
        return Build(v, n, uv, t);
    }

    public static Mesh Cube()
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        // Gives the face four vertices of its own, because faces meeting at a corner need
        // different normals there; six faces make 24 vertices and 36 indices. The up vector must
        // be perpendicular to the normal, or the face is distorted.
        void Face(Vector3 normal, Vector3 up)
        {
            var right = Vector3.Cross(up, normal); // left-handed: right = up × forward where forward = -normal... keep faces outward
            // Makes right the viewer's right from outside: for normal +Z and up +Y the cross
            // product is +X, so right becomes -X and UV (0,0) lands at the bottom-left.
            right = -right;
            int b = v.Count;
            var c = normal * 0.5f;
            v.Add(c - right * 0.5f - up * 0.5f); v.Add(c + right * 0.5f - up * 0.5f);
            v.Add(c - right * 0.5f + up * 0.5f); v.Add(c + right * 0.5f + up * 0.5f);
            for (int i = 0; i < 4; i++) n.Add(normal);
            uv.Add(new(0, 0)); uv.Add(new(1, 0)); uv.Add(new(0, 1)); uv.Add(new(1, 1));
            t.AddRange(new[] { b, b + 2, b + 1, b + 2, b + 3, b + 1 });
        }
        Face(Vector3.UnitZ, Vector3.UnitY); Face(-Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitX, Vector3.UnitY); Face(-Vector3.UnitX, Vector3.UnitY);
        // These two take Z as up, since Y is parallel to their normals and would give a zero right
        // vector.
        Face(Vector3.UnitY, Vector3.UnitZ); Face(-Vector3.UnitY, -Vector3.UnitZ);
        var m = Build(v, n, uv, t);
        FixWinding(m);
        return m;
    }

    /// <summary>A flat grid in XZ facing +Y.</summary>
    public static Mesh Grid(float size, int cells)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                v.Add(new Vector3((x / (float)cells - 0.5f) * size, 0, (z / (float)cells - 0.5f) * size));
                n.Add(Vector3.UnitY);
                uv.Add(new Vector2(x / (float)cells, z / (float)cells));
            }
        // A row has one more vertex than cells: 10 cells give row = 11, so the cell at x = 2, z =
        // 1 starts at 13 and uses 13, 24, 14 and 14, 24, 25.
        int row = cells + 1;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * row + x;
                t.AddRange(new[] { a, a + row, a + 1, a + 1, a + row, a + row + 1 });
            }
        var m = Build(v, n, uv, t);
        FixWinding(m);
        return m;
    }

    public static Mesh Sphere(float radius, int slices, int stacks)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (int i = 0; i <= stacks; i++)
        {
            float phi = MathF.PI * i / stacks;
            // Runs to slices inclusive: the last column repeats the first one's position with u =
            // 1 instead of 0, so the texture does not run backwards across the last slice.
            for (int j = 0; j <= slices; j++)
            {
                float theta = 2 * MathF.PI * j / slices;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                v.Add(d * radius); n.Add(d); uv.Add(new Vector2(j / (float)slices, 1 - i / (float)stacks));
            }
        }
        Stitch(t, stacks, slices);
        var m = Build(v, n, uv, t);
        FixWinding(m);
        return m;
    }

    public static Mesh Cylinder(float radius, float height, int slices)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        float h = height / 2f;
        for (int i = 0; i <= 1; i++)
            for (int j = 0; j <= slices; j++)
            {
                float theta = 2 * MathF.PI * j / slices;
                var d = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
                v.Add(d * radius + new Vector3(0, i == 0 ? h : -h, 0)); n.Add(d); uv.Add(new Vector2(j / (float)slices, 1 - i));
            }
        Stitch(t, 1, slices);
        foreach (float y in new[] { h, -h })
        {
            int center = v.Count;
            v.Add(new Vector3(0, y, 0)); n.Add(new Vector3(0, MathF.Sign(y), 0)); uv.Add(new Vector2(0.5f, 0.5f));
            for (int j = 0; j <= slices; j++)
            {
                float theta = 2 * MathF.PI * j / slices;
                v.Add(new Vector3(MathF.Cos(theta) * radius, y, MathF.Sin(theta) * radius)); n.Add(new Vector3(0, MathF.Sign(y), 0));
                uv.Add(new Vector2(0.5f + MathF.Cos(theta) / 2, 0.5f + MathF.Sin(theta) / 2));
            }
            for (int j = 0; j < slices; j++) t.AddRange(new[] { center, center + 1 + j, center + 2 + j });
        }
        var m = Build(v, n, uv, t);
        FixWinding(m);
        return m;
    }

    public static Mesh Capsule(float radius, float height, int slices, int capStacks)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        // Half the length of the straight part: height 2 and radius 0.5 give 0.5. A height of at
        // most twice the radius gives 0, and the shape becomes a sphere of that radius.
        float half = MathF.Max(0, height / 2f - radius);
        int rows = capStacks * 2 + 1;
        for (int i = 0; i <= rows; i++)
        {
            float phi; float offset;
            // The equator ring appears twice, once per cap: with capStacks 8, ring 8 lies at +half
            // and ring 9 at -half, both with phi at 90 degrees, so the strip stitched between them
            // is the straight wall.
            if (i <= capStacks) { phi = MathF.PI / 2 * i / capStacks; offset = half; }
            else { phi = MathF.PI / 2 + MathF.PI / 2 * (i - capStacks - 1) / capStacks; offset = -half; }
            for (int j = 0; j <= slices; j++)
            {
                float theta = 2 * MathF.PI * j / slices;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                v.Add(d * radius + new Vector3(0, offset, 0)); n.Add(d); uv.Add(new Vector2(j / (float)slices, 1 - i / (float)rows));
            }
        }
        Stitch(t, rows, slices);
        var m = Build(v, n, uv, t);
        FixWinding(m);
        return m;
    }

    /// <summary>
    /// Joins rows + 1 rings of slices + 1 vertices, which must come first in the vertex list
    /// because indices count from 0. With 24 slices, i = 1 and j = 2 give a = 27 and the triangles
    /// 27, 28, 52 and 28, 53, 52.
    /// </summary>
    private static void Stitch(List<int> t, int rows, int slices)
    {
        int row = slices + 1;
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = i * row + j;
                t.AddRange(new[] { a, a + 1, a + row, a + 1, a + row + 1, a + row });
            }
    }

    /// <summary>Orders every triangle so that its front (clockwise) side faces along its vertex normals.</summary>
    private static void FixWinding(Mesh m)
    {
        var v = m.Vertices; var n = m.Normals; var t = m.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var f = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var avg = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            // Swapping two indices reverses the triangle. In a cylinder's top cap the first edge
            // points along +X and the second is turned toward +Z, so the cross product is along -Y
            // against a +Y normal and the triangle is swapped; the bottom cap is kept. Zero area
            // gives 0 and changes nothing.
            if (Vector3.Dot(f, avg) < 0) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        }
        m.Triangles = t;
    }
}
