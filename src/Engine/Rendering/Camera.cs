using System.Numerics;

namespace Quelto.Engine;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A view into the scene, looking along its transform's +Z. Viewport coordinates run 0..1 from the
/// bottom-left; screen coordinates are pixels from the bottom-left.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    /// <summary>Half the vertical size of an orthographic view.</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>When set the camera draws into this texture instead of the window.</summary>
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>Cameras draw in increasing depth order.</summary>
    public float Depth { get; set; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>Layers drawn (bit per layer).</summary>
    public int CullingMask { get; set; } = -1;

    public int PixelWidth => TargetTexture?.Width ?? Runtime.Screen.Width;
    public int PixelHeight => TargetTexture?.Height ?? Runtime.Screen.Height;
    public float Aspect => PixelHeight == 0 ? 1f : PixelWidth / (float)PixelHeight;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main(Runtime rt)
    {
        // the runtime's cameras are few: look among them, and walk the world only when its order must decide
        Camera? tagged = null, first = null;
        int taggedCount = 0, enabledCount = 0;
        var items = CameraSet.Of(rt).Items;
        for (int i = 0; i < items.Count; i++)
        {
            var c = items[i];
            if (c.IsDestroyed) { items.RemoveAt(i--); continue; }
            if (!c.Enabled || !c.GameObject.ActiveInHierarchy) continue;
            enabledCount++;
            first ??= c;
            if (!c.CompareTag("MainCamera")) continue;
            taggedCount++;
            tagged ??= c;
        }
        if (taggedCount == 1) return tagged;
        if (taggedCount == 0 && enabledCount <= 1) return first;
        return MainInWorldOrder(rt);
    }

    private static Camera? MainInWorldOrder(Runtime rt)
    {
        Camera? first = null;
        foreach (var c in rt.FindObjectsOfType<Camera>())
        {
            if (!c.Enabled) continue;
            if (c.CompareTag("MainCamera")) return c;
            first ??= c;
        }
        return first;
    }

    /// <summary>Every live camera of the runtime, so finding the main one does not walk the world.</summary>
    internal static IReadOnlyList<Camera> All(Runtime rt) => CameraSet.Of(rt).Items;

    internal override void OnAttached() => CameraSet.Of(Runtime).Items.Add(this);
    internal override void OnDestroyedInternal() => CameraSet.Of(Runtime).Items.Remove(this);

    private sealed class CameraSet
    {
        public readonly List<Camera> Items = new();

        public static CameraSet Of(Runtime rt)
        {
            var set = rt.GetService<CameraSet>();
            if (set == null) rt.SetService(set = new CameraSet());
            return set;
        }
    }

    private Matrix4x4? customProjection;

    /// <summary>
    /// The perspective projection (m[row][col] is M{row+1}{col+1}; clip-space depth -1..1, view looking along -Z of
    /// the matrix's eye space), built from the field of view, aspect and clip planes until one is set explicitly.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            if (customProjection is { } m) return m;
            float n = NearClipPlane, f = FarClipPlane, t = TanHalf;
            return new Matrix4x4(
                1f / (t * Aspect), 0, 0, 0,
                0, 1f / t, 0, 0,
                0, 0, -(f + n) / (f - n), -2f * f * n / (f - n),
                0, 0, -1, 0);
        }
        set => customProjection = value;
    }

    /// <summary>Goes back to the projection built from the camera's settings.</summary>
    public void ResetProjectionMatrix() => customProjection = null;

    private float TanHalf => MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);

    /// <summary>Viewport point (x, y in 0..1, z = distance in front of the camera).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        if (Orthographic)
        {
            float h = OrthographicSize, w = h * Aspect;
            return new Vector3(0.5f + local.X / (2 * w), 0.5f + local.Y / (2 * h), local.Z);
        }
        float z = local.Z;
        if (MathF.Abs(z) < 1e-6f) z = 1e-6f;
        float halfH = TanHalf * z, halfW = halfH * Aspect;
        return new Vector3(0.5f + local.X / (2 * halfW), 0.5f + local.Y / (2 * halfH), local.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>The world point at a viewport position and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        Vector3 local;
        if (Orthographic)
        {
            float h = OrthographicSize, w = h * Aspect;
            local = new Vector3((v.X - 0.5f) * 2 * w, (v.Y - 0.5f) * 2 * h, v.Z);
        }
        else
        {
            float halfH = TanHalf * v.Z, halfW = halfH * Aspect;
            local = new Vector3((v.X - 0.5f) * 2 * halfW, (v.Y - 0.5f) * 2 * halfH, v.Z);
        }
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 s)
        => ViewportToWorldPoint(new Vector3(s.X / Math.Max(1, PixelWidth), s.Y / Math.Max(1, PixelHeight), s.Z));

    /// <summary>Ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector2 v)
    {
        if (Orthographic)
        {
            var o = ViewportToWorldPoint(new Vector3(v, NearClipPlane));
            return new Ray(o, Transform.Forward);
        }
        var dirLocal = new Vector3((v.X - 0.5f) * 2 * TanHalf * Aspect, (v.Y - 0.5f) * 2 * TanHalf, 1f);
        var dir = Vector3.Transform(dirLocal, Transform.Rotation);
        return new Ray(Transform.Position + dir * NearClipPlane, dir);
    }

    public Ray ScreenPointToRay(Vector2 screen)
        => ViewportPointToRay(new Vector2(screen.X / Math.Max(1, PixelWidth), screen.Y / Math.Max(1, PixelHeight)));

    /// <summary>The six planes of the view volume, normals pointing inward: left, right, bottom, top, near, far.</summary>
    public Plane[] CalculateFrustumPlanes()
    {
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        var f = Vector3.Transform(Vector3.UnitZ, rot);
        var r = Vector3.Transform(Vector3.UnitX, rot);
        var u = Vector3.Transform(Vector3.UnitY, rot);
        var near = new Plane(f, pos + f * NearClipPlane);
        var far = new Plane(-f, pos + f * FarClipPlane);
        if (Orthographic)
        {
            float h = OrthographicSize, w = h * Aspect;
            return new[]
            {
                new Plane(r, pos - r * w), new Plane(-r, pos + r * w),
                new Plane(u, pos - u * h), new Plane(-u, pos + u * h), near, far,
            };
        }
        float th = TanHalf, tw = th * Aspect;
        // inward normals of the side planes through the camera position
        var left = Vector3.Normalize(Vector3.Cross(u, f - r * tw));
        var right = Vector3.Normalize(-Vector3.Cross(u, f + r * tw));
        var bottom = Vector3.Normalize(-Vector3.Cross(r, f - u * th));
        var top = Vector3.Normalize(Vector3.Cross(r, f + u * th));
        return new[] { new Plane(left, pos), new Plane(right, pos), new Plane(bottom, pos), new Plane(top, pos), near, far };
    }

    /// <summary>True when the box is at least partly inside every plane.</summary>
    public static bool TestPlanesAABB(Plane[] planes, Bounds b)
    {
        foreach (var p in planes)
        {
            // the box corner farthest along the plane normal
            var n = p.Normal;
            var v = new Vector3(n.X >= 0 ? b.Max.X : b.Min.X, n.Y >= 0 ? b.Max.Y : b.Min.Y, n.Z >= 0 ? b.Max.Z : b.Min.Z);
            if (p.GetDistanceToPoint(v) < 0) return false;
        }
        return true;
    }
}
