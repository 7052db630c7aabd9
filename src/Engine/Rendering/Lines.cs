/*
 * Keeps the points of two kinds of ribbon. LineRenderer holds points set by its caller, in world
 * or local space according to UseWorldSpace, and BakeMesh turns them into local triangles.
 * TrailRenderer records its own object's position on each LateUpdate, stamped with the game time,
 * and drops points once they outlive their time.
 */
using System.Numerics;

namespace Quelto.Engine;

/// <summary>A polyline with a width, drawn as a camera-facing ribbon.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] positions = Array.Empty<Vector3>();

    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    /// <summary>
    /// Sets both end widths to the same value rather than scaling them; reading gives the start
    /// width only.
    /// </summary>
    public float WidthMultiplier { get => StartWidth; set { StartWidth = value; EndWidth = value; } }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public Color Color { get => StartColor; set { StartColor = value; EndColor = value; } }

    public int PositionCount
    {
        get => positions.Length;
        set
        {
            if (value < 0) value = 0;
            if (value == positions.Length) return;
            // Points that still fit are kept and added ones start at (0,0,0). SetPosition does not
            // grow the array, so the count must be set first.
            Array.Resize(ref positions, value);
        }
    }

    public Vector3 GetPosition(int i) => positions[i];
    public void SetPosition(int i, Vector3 p) => positions[i] = p;
    public void SetPositions(Vector3[] ps) { positions = (Vector3[])ps.Clone(); }
    public Vector3[] GetPositions() => (Vector3[])positions.Clone();

    /// <summary>Points in world space.</summary>
    public IEnumerable<Vector3> WorldPositions() => UseWorldSpace ? positions : positions.Select(Transform.TransformPoint);

    public override Bounds LocalBounds
    {
        get
        {
            if (positions.Length == 0) return default;
            var b = new Bounds(positions[0], Vector3.Zero);
            foreach (var p in positions) b.Encapsulate(p);
            // The ribbon reaches half its width to either side of the points, so every axis is
            // padded by half the wider end.
            b.Extents += new Vector3(MathF.Max(StartWidth, EndWidth) / 2);
            return b;
        }
    }

    /// <summary>
    /// Writes the line as a flat ribbon facing up (+Y of the line's frame) into <paramref name="mesh"/>, in the
    /// object's local space, so a mesh collider can be made from a drawn stroke.
    /// </summary>
    public void BakeMesh(Mesh mesh)
    {
        var pts = UseWorldSpace ? positions.Select(Transform.InverseTransformPoint).ToArray() : (Vector3[])positions.Clone();
        var v = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (int i = 0; i < pts.Length; i++)
        {
            // Each point looks towards the next, the last reuses the segment before it, and a lone
            // point takes +X.
            var dir = i + 1 < pts.Length ? pts[i + 1] - pts[i] : i > 0 ? pts[i] - pts[i - 1] : Vector3.UnitX;
            if (dir.LengthSquared() < 1e-12f) dir = Vector3.UnitX;
            var side = Vector3.Cross(Vector3.UnitY, dir);
            // A vertical segment is parallel to +Y, so the first cross product is zero and could
            // not be normalised; +Z stands in.
            if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(Vector3.UnitZ, dir);
            side = Vector3.Normalize(side);
            // Half the width at this point: widths 0.1 to 0.3 over three points give 0.2 in the
            // middle, so w is 0.1. The length check avoids 0 / 0 for a lone point.
            float w = Mathf.Lerp(StartWidth, EndWidth, pts.Length <= 1 ? 0 : i / (float)(pts.Length - 1)) / 2f;
            v.Add(pts[i] - side * w); v.Add(pts[i] + side * w);
            float u = pts.Length <= 1 ? 0 : i / (float)(pts.Length - 1);
            uv.Add(new Vector2(u, 0)); uv.Add(new Vector2(u, 1));
            if (i > 0)
            {
                // Each point adds two vertices, so the previous pair starts here. For i = 2, a is
                // 2 and the front triangles are 2,3,4 and 3,5,4.
                int a = (i - 1) * 2;
                t.AddRange(new[] { a, a + 1, a + 2, a + 1, a + 3, a + 2 });
                t.AddRange(new[] { a, a + 2, a + 1, a + 1, a + 2, a + 3 }); // both sides
            }
        }
        mesh.Clear();
        mesh.Vertices = v.ToArray();
        mesh.UV = uv.ToArray();
        mesh.Triangles = t.ToArray();
        mesh.RecalculateNormals();
    }
}

/// <summary>Leaves a fading ribbon behind a moving object.</summary>
public sealed class TrailRenderer : Renderer
{
    /// <summary>
    /// New points go on the end, which keeps the list oldest first and the latest at points[^1].
    /// </summary>
    private readonly List<(Vector3 p, double t)> points = new();

    /// <summary>Seconds a point stays.</summary>
    public float Time { get; set; } = 5f;
    public float StartWidth { get; set; } = 0.05f;
    public float EndWidth { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public float MinVertexDistance { get; set; } = 0.01f;
    public bool Emitting { get; set; } = true;

    /// <summary>Current points, oldest first.</summary>
    public IReadOnlyList<Vector3> Points => points.Select(p => p.p).ToList();

    public void Clear() => points.Clear();

    protected internal override void LateUpdate()
    {
        double now = Runtime.Time.GameTime;
        // Expiry comes before the Emitting check so that an existing trail still runs out after
        // emission stops.
        points.RemoveAll(p => now - p.t > Time);
        if (!Emitting) return;
        var pos = Transform.Position;
        // Distance is measured from the last recorded point, not the last frame, so slow movement
        // adds up until it earns a point.
        if (points.Count == 0 || Vector3.Distance(points[^1].p, pos) >= MinVertexDistance) points.Add((pos, now));
    }

    public override Bounds LocalBounds => new(Vector3.Zero, Vector3.One);
}
