/*
 * Draws what a camera sees that does not come from the mesh cache, building its quads on the CPU
 * again for each camera. DrawScene fills the shared `others` list with the renderers that gave no
 * mesh, then calls the passes in a fixed order: sky, lines and trails, canvases, and, once it has
 * turned depth writes off, labels and particles. Each pass picks its own types out of `others`,
 * except the sky and the canvases, which come from Sky and CanvasQuads. Positions stay in engine
 * space until Vertex converts them. Rlgl queues vertices, so the passes flush the batch around
 * state changes.
 */
using System.Numerics;
using Quelto.Engine;
using Raylib_cs;
using EngineColor = Quelto.Engine.Color;

namespace Quelto.Window;

/// <summary>The camera-facing geometry: sky dome, line and trail ribbons, labels and particle billboards.</summary>
internal sealed partial class SceneRenderer
{
    /// <summary>
    /// Both come to steps of 15 degrees: 360 / 24 around, 180 / 12 from straight up to straight
    /// down.
    /// </summary>
    private const int SkySlices = 24, SkyStacks = 12;

    /// <summary>
    /// Runs after the opaque meshes with the depth test left on, so it shows only where nothing
    /// nearer was drawn. It ends by turning depth writes on, so it must come before DrawScene turns
    /// them off for the transparent pass.
    /// </summary>
    private void DrawSky(Camera cam)
    {
        var center = cam.Transform.Position;
        // just inside the far plane (the dome's flat faces lie a little nearer than its corners)
        float radius = MathF.Max(cam.NearClipPlane * 2f, cam.FarClipPlane * 0.9f);
        // Vertices already queued must be drawn under the old state, before depth writes and
        // culling go off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(white.Id);
        for (int i = 0; i < SkyStacks; i++)
        {
            // Heights and ring radii on a unit sphere, top first: i = 0 starts at y = 1 with
            // radius 0, and i = 6 at the horizon with radius 1. The Max keeps rounding from
            // handing Sqrt a negative number.
            float y0 = MathF.Cos(MathF.PI * i / SkyStacks), y1 = MathF.Cos(MathF.PI * (i + 1) / SkyStacks);
            float r0 = MathF.Sqrt(MathF.Max(0, 1 - y0 * y0)), r1 = MathF.Sqrt(MathF.Max(0, 1 - y1 * y1));
            // Makes room for the band's 96 vertices before Begin, so the batch does not fill up
            // halfway through it.
            Rlgl.CheckRenderBatchLimit(SkySlices * 4);
            Rlgl.Begin(DrawMode.Quads);
            for (int j = 0; j < SkySlices; j++)
            {
                float a0 = 2 * MathF.PI * j / SkySlices, a1 = 2 * MathF.PI * (j + 1) / SkySlices;
                SkyVertex(center, radius, new Vector3(r0 * MathF.Cos(a0), y0, r0 * MathF.Sin(a0)));
                SkyVertex(center, radius, new Vector3(r1 * MathF.Cos(a0), y1, r1 * MathF.Sin(a0)));
                SkyVertex(center, radius, new Vector3(r1 * MathF.Cos(a1), y1, r1 * MathF.Sin(a1)));
                SkyVertex(center, radius, new Vector3(r0 * MathF.Cos(a1), y0, r0 * MathF.Sin(a1)));
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void SkyVertex(Vector3 center, float radius, Vector3 dir)
    {
        // Colour depends on height alone and is set per corner, so it blends smoothly across each
        // band.
        Color(Sky.At(dir.Y));
        Rlgl.TexCoord2f(0.5f, 0.5f);
        Vertex(center + dir * radius);
    }

    private static void Color(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
    }

    /// <summary>
    /// Colour and texture coordinate must be set before this call, because rlgl attaches the
    /// current ones to each vertex as it is added.
    /// </summary>
    private static void Vertex(Vector3 engine)
    {
        var v = Space.ToRaylib(engine);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    /// <summary>
    /// Pair with EndImmediate. Culling is off so a quad shows whichever way its corners wind; depth
    /// writes stay as the caller set them.
    /// </summary>
    private void BeginImmediate(uint texture)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(texture);
    }

    private static void EndImmediate()
    {
        Rlgl.SetTexture(0);
        // Flushes while culling is still off; enabling it first would apply it to the quads still
        // queued.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Corners go around the edge in order, each with its own colour and texture coordinate.
    /// </summary>
    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, EngineColor ca, EngineColor cb, EngineColor cc, EngineColor cd,
        Vector2 ta, Vector2 tb, Vector2 tc, Vector2 td)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Color(ca); Rlgl.TexCoord2f(ta.X, ta.Y); Vertex(a);
        Color(cb); Rlgl.TexCoord2f(tb.X, tb.Y); Vertex(b);
        Color(cc); Rlgl.TexCoord2f(tc.X, tc.Y); Vertex(c);
        Color(cd); Rlgl.TexCoord2f(td.X, td.Y); Vertex(d);
        Rlgl.End();
    }

    private void DrawLinesAndTrails(Camera cam)
    {
        bool any = false;
        var eye = cam.Transform.Position;
        foreach (var r in others)
        {
            if (r is LineRenderer line)
            {
                if (line.PositionCount < 2) continue;
                // The batch is opened only at the first line worth drawing, and then shared by the
                // lines and trails that follow.
                if (!any) { BeginImmediate(white.Id); any = true; }
                var pts = line.WorldPositions().ToList();
                // Repeating the first point closes the loop: 3 points become 4, giving 3 segments.
                if (line.Loop) pts.Add(pts[0]);
                var tint = line.SharedMaterial?.Color ?? EngineColor.White;
                Ribbon(pts, eye, i => Mathf.Lerp(line.StartWidth, line.EndWidth, i), i => EngineColor.Lerp(line.StartColor, line.EndColor, i) * tint);
            }
            else if (r is TrailRenderer trail)
            {
                var pts = trail.Points;
                if (pts.Count < 2) continue;
                if (!any) { BeginImmediate(white.Id); any = true; }
                // the newest point (at the object) is the trail's start
                var list = pts.Reverse().ToList();
                Ribbon(list, eye, i => Mathf.Lerp(trail.StartWidth, trail.EndWidth, i), i => EngineColor.Lerp(trail.StartColor, trail.EndColor, i));
            }
        }
        if (any) EndImmediate();
    }

    /// <summary>A strip of quads along the points, turned toward the eye; width and colour by position along it (0..1).</summary>
    private static void Ribbon(IReadOnlyList<Vector3> pts, Vector3 eye, Func<float, float> width, Func<float, EngineColor> color)
    {
        // Needs at least two points: with one, Side would read index -1. Both callers skip shorter
        // lists.
        int n = pts.Count;
        Vector3 Side(int i)
        {
            // The last point has no next one, so it takes the direction of the segment before it.
            var dir = i + 1 < n ? pts[i + 1] - pts[i] : pts[i] - pts[i - 1];
            var side = Vector3.Cross(dir, eye - pts[i]);
            // Zero when two points coincide or the eye looks straight along the segment. The
            // ribbon then pinches to no width there instead of normalizing a near-zero vector.
            return side.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(side);
        }
        var prevSide = Side(0);
        for (int i = 0; i + 1 < n; i++)
        {
            // Position counts points, not length: with 5 points the steps are 0, 0.25, 0.5, 0.75
            // and 1, however far apart they lie.
            float t0 = i / (float)(n - 1), t1 = (i + 1) / (float)(n - 1);
            var nextSide = Side(i + 1);
            var a = pts[i]; var b = pts[i + 1];
            float w0 = width(t0) * 0.5f, w1 = width(t1) * 0.5f;
            var c0 = color(t0); var c1 = color(t1);
            Quad(a - prevSide * w0, a + prevSide * w0, b + nextSide * w1, b - nextSide * w1, c0, c0, c1, c1,
                new(0, 0), new(0, 1), new(1, 1), new(1, 0));
            // Neighbouring quads share the side at their joint, so the strip has no gaps at bends.
            prevSide = nextSide;
        }
    }

    /// <summary>
    /// The anchor as a fraction of the label's box, measured from its lower left; LowerRight falls
    /// to the default case.
    /// </summary>
    private static Vector2 Pivot(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => new(0, 1), TextAnchor.UpperCenter => new(0.5f, 1), TextAnchor.UpperRight => new(1, 1),
        TextAnchor.MiddleLeft => new(0, 0.5f), TextAnchor.MiddleCenter => new(0.5f, 0.5f), TextAnchor.MiddleRight => new(1, 0.5f),
        TextAnchor.LowerLeft => new(0, 0), TextAnchor.LowerCenter => new(0.5f, 0), _ => new(1, 0),
    };

    private void DrawLabels(Camera cam)
    {
        var camRot = cam.Transform.Rotation;
        foreach (var r in others)
        {
            if (r is not TextMesh tm) continue;
            var text = tm.RichText ? Fonts.StripRichText(tm.Text) : tm.Text;
            var label = Labels.Get(text);
            if (label == null) continue;
            var l = label.Value;
            var scale = tm.Transform.LossyScale;
            // CharacterSize is the height of one line, so 0.1 with 2 lines gives 0.2; an aspect of
            // 3 then makes the label 0.6 wide at scale 1.
            float lineHeight = tm.CharacterSize * l.Lines;
            float h = lineHeight * MathF.Abs(scale.Y);
            float w = lineHeight * Labels.Aspect(l) * MathF.Abs(scale.X);
            if (h <= 0 || w <= 0) continue;
            // Taking the camera's rotation sets the label parallel to the view plane rather than
            // aimed at the eye.
            var rot = tm.FaceViewer ? camRot : tm.Transform.Rotation;
            var right = Vector3.Transform(Vector3.UnitX, rot);
            var up = Vector3.Transform(Vector3.UnitY, rot);
            var pivot = Pivot(tm.Anchor);
            // Shifts the centre so that the anchor lands on the object's position. UpperLeft is
            // (0, 1), which moves the centre half a width right and half a height down.
            var center = tm.Transform.Position + right * ((0.5f - pivot.X) * w) + up * ((0.5f - pivot.Y) * h);
            var hr = right * (w / 2); var hu = up * (h / 2);
            var c = tm.Color;
            // Each label has its own texture, so each needs its own batch.
            BeginImmediate(l.Texture.Id);
            // label images run top row first: the top edge samples v = 0
            Quad(center - hr - hu, center + hr - hu, center + hr + hu, center - hr + hu, c, c, c, c,
                new(0, 1), new(1, 1), new(1, 0), new(0, 0));
            EndImmediate();
        }
    }

    private void DrawParticles(Camera cam)
    {
        bool any = false;
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        foreach (var r in others)
        {
            if (r is not ParticleSystem ps || ps.ParticleCount == 0) continue;
            if (!any) { BeginImmediate(white.Id); any = true; }
            var tint = ps.SharedMaterial?.Color ?? EngineColor.White;
            foreach (var p in ps.Particles)
            {
                var hr = right * (p.Size / 2); var hu = up * (p.Size / 2);
                // Fades from 1 to 0.2 over a particle's life: age 1 of lifetime 2 gives 1 - 0.5 *
                // 0.8 = 0.6. A lifetime of zero or less skips the division and stays at 1.
                float fade = p.Lifetime > 0 ? 1f - Mathf.Clamp01(p.Age / p.Lifetime) * 0.8f : 1f;
                var c = p.Color * tint;
                c = c with { A = c.A * fade };
                Quad(p.Position - hr - hu, p.Position + hr - hu, p.Position + hr + hu, p.Position - hr + hu, c, c, c, c,
                    new(0, 0), new(1, 0), new(1, 1), new(0, 1));
            }
        }
        if (any) EndImmediate();
    }

    /// <summary>World canvases as quads, far ones first; their textures hold premultiplied colour.</summary>
    private void DrawCanvases(Camera cam, Quelto.Engine.Plane[] planes)
    {
        if (CanvasQuads.Count == 0) return;
        var eye = cam.Transform.Position;
        var visible = new List<(float d, CanvasRenderer.WorldQuad q)>();
        foreach (var q in CanvasQuads)
        {
            // Masking the layer with 31 keeps the shift within the 32 bits of the culling mask.
            if (q.Canvas == null || (cam.CullingMask & (1 << (q.Canvas.GameObject.Layer & 31))) == 0) continue;
            // The box starts as a point at one corner and grows to hold the other three, so a
            // tilted canvas is tested whole.
            var b = new Bounds(q.LowerLeft, Vector3.Zero);
            b.Encapsulate(q.UpperLeft); b.Encapsulate(q.UpperRight); b.Encapsulate(q.LowerRight);
            if (!Camera.TestPlanesAABB(planes, b)) continue;
            visible.Add((Vector3.DistanceSquared(b.Center, eye), q));
        }
        if (visible.Count == 0) return;
        // Blending needs what lies behind drawn first; squared distances sort the same as
        // distances.
        visible.Sort((a, b) => b.d.CompareTo(a.d));
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.BeginShaderMode(cutout.Shader);
        var w = EngineColor.White;
        foreach (var (_, q) in visible)
        {
            BeginImmediate(q.Texture.Id);
            Quad(q.LowerLeft, q.LowerRight, q.UpperRight, q.UpperLeft, w, w, w, w, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
            // Flushes each canvas while the shader and blend mode are still active, so both can be
            // ended after the loop.
            EndImmediate();
        }
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
    }
}
