/*
 * Copies a reference camera's projection matrix to a target camera, replacing only its two
 * field-of-view terms. Start launches a coroutine that calls Follow while updates are allowed and
 * both cameras are set. The Action methods only store values, which the loop reads on its next
 * pass.
 */
using System.Collections;
using Quelto.Engine;

namespace Quelto.Media;

/// <summary>Keeps a second camera's field of view and projection in step with a reference camera, about 200 times a second.</summary>
public sealed class TargetProjectionMatrix : Behaviour
{
    public Camera? referenceCam;
    public Camera? targetCam;
    public bool useCustomFOV;
    public float fov = 60f;
    public bool maxFovAsReference;
    public bool allowUpdate = true;
    public bool ForceDisableUpdate;

    protected override void Start() => StartCoroutine(UpdateProjectionMatrixLoop());

    public void Action_UpdateFOV(float fov) => this.fov = fov;
    public void Action_SetAllowUpdate(bool value) => allowUpdate = value;
    public void Action_SetForceDisableUpdate(bool value) => ForceDisableUpdate = value;

    public IEnumerator UpdateProjectionMatrixLoop()
    {
        while (true)
        {
            if (!allowUpdate || ForceDisableUpdate || referenceCam == null || targetCam == null)
            {
                // The idle branch must yield too, or this loop would spin without giving the frame
                // back.
                yield return new WaitForEndOfFrame();
                continue;
            }
            Follow(referenceCam, targetCam);
            yield return new WaitForSeconds(0.005f);
        }
    }

    private void Follow(Camera reference, Camera target)
    {
        var m = reference.ProjectionMatrix;
        if (!useCustomFOV) fov = reference.FieldOfView;
        if (maxFovAsReference && fov > reference.FieldOfView) fov = reference.FieldOfView;
        // Dividing by 114.59156 halves the angle and turns degrees into radians: 60 gives 0.5236,
        // whose tangent is 0.577, so M22 becomes 1.732.
        float a = MathF.Tan(fov / 114.59156f);
        m.M11 = 1f / a / reference.Aspect;
        m.M22 = 1f / a;
        target.FieldOfView = fov;
        target.ProjectionMatrix = m;
    }
}
