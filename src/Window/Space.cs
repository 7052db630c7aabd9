using System.Numerics;
using Quelto.Engine;

namespace Quelto.Window;

/// <summary>
/// The boundary between the engine's left-handed frame (+Z forward) and Raylib's right-handed one: Z is mirrored.
/// Mirroring a whole scene together with its camera leaves the picture unchanged, so +X stays on the right and
/// textures read the right way round; only the triangle winding seen by OpenGL flips, which <see cref="ToRaylibTriangle"/> undoes.
/// </summary>
public static class Space
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>A point or direction in Raylib's frame (the mirror is its own inverse).</summary>
    public static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// A model matrix as Raylib takes it (column vectors, so the transpose of System.Numerics' row-vector layout),
    /// for vertices that were mirrored at upload.
    /// </summary>
    public static Matrix4x4 ToRaylibModel(Matrix4x4 localToWorld) => Matrix4x4.Transpose(Mirror * localToWorld * Mirror);

    /// <summary>
    /// Our front faces are clockwise on screen; OpenGL's are counter-clockwise. Mirroring keeps the picture,
    /// so the on-screen order has to be reversed: (a, b, c) becomes (a, c, b).
    /// </summary>
    public static (int a, int b, int c) ToRaylibTriangle(int a, int b, int c) => (a, c, b);

    /// <summary>Raylib's camera for an engine camera: eye, a point ahead and up, all mirrored.</summary>
    public static Raylib_cs.Camera3D ToRaylibCamera(Camera cam)
    {
        var t = cam.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        return new Raylib_cs.Camera3D
        {
            Position = ToRaylib(pos),
            Target = ToRaylib(pos + forward),
            Up = ToRaylib(up),
            FovY = cam.Orthographic ? cam.OrthographicSize * 2f : cam.FieldOfView,
            Projection = cam.Orthographic ? Raylib_cs.CameraProjection.Orthographic : Raylib_cs.CameraProjection.Perspective,
        };
    }

    /// <summary>Raylib colour bytes of an engine colour.</summary>
    public static Raylib_cs.Color ToRaylib(Quelto.Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    /// <summary>A pointer position from Raylib (pixels from the top-left) in the engine's convention (from the bottom-left, y up).</summary>
    public static Vector2 ToEngineScreen(Vector2 raylibPixels, int screenHeight) => new(raylibPixels.X, screenHeight - raylibPixels.Y);

    /// <summary>The inverse of <see cref="ToEngineScreen"/>.</summary>
    public static Vector2 ToRaylibScreen(Vector2 enginePixels, int screenHeight) => new(enginePixels.X, screenHeight - enginePixels.Y);
}
