using Quelto.Engine;

namespace Quelto.Core.Utilities;

/// <summary>Visibility of rendered objects.</summary>
public static class RendererExtensions
{
    /// <summary>
    /// Whether the renderer's world bounds lie at least partly within the camera's view volume. Nothing
    /// in between is considered (no occlusion), and a box near a corner of the volume may count as seen.
    /// A missing renderer or camera sees nothing.
    /// </summary>
    public static bool IsVisibleFrom(this Renderer renderer, Camera camera)
    {
        if (renderer == null || camera == null) return false;
        return Camera.TestPlanesAABB(camera.CalculateFrustumPlanes(), renderer.Bounds);
    }
}
