using System.Collections;
using System.Numerics;
using Quelto.Engine;

namespace Quelto.Core.Utilities;

/// <summary>
/// Timed motions of a transform. Each call returns a routine for the caller to run on one of its own
/// behaviours (<c>StartCoroutine(LerpingExtensions.MoveTo(t, target, 0.5f))</c>); it steps once a frame on
/// the frame clock and ends with the property exactly on the target.
/// </summary>
/// <remarks>
/// Every step blends from the property's current value, not from where it started, while the blend
/// fraction grows with elapsed time. The motion therefore eases in: the first step changes nothing,
/// later steps close a growing share of what remains, and the last step snaps to the target at or after
/// <c>_overTime</c>. A duration of 0 or less snaps on the first step. Nothing stops two motions on one
/// transform from both acting each frame; the one started later writes last. A motion whose transform is
/// destroyed ends quietly.
/// </remarks>
public static class LerpingExtensions
{
    /// <summary>Moves the world position to <paramref name="_target"/>.</summary>
    public static IEnumerator MoveTo(Transform _objectToMove, Vector3 _target, float _overTime)
        => Timed(_objectToMove, _overTime,
            f => _objectToMove.Position = Blend(_objectToMove.Position, _target, f),
            () => _objectToMove.Position = _target);

    /// <summary>Moves the local position to <paramref name="_target"/>.</summary>
    public static IEnumerator MoveToLocal(Transform _objectToMove, Vector3 _target, float _overTime)
        => Timed(_objectToMove, _overTime,
            f => _objectToMove.LocalPosition = Blend(_objectToMove.LocalPosition, _target, f),
            () => _objectToMove.LocalPosition = _target);

    /// <summary>Scales the local scale to <paramref name="_target"/>.</summary>
    public static IEnumerator ScaleTo(Transform _objectToScale, Vector3 _target, float _overTime)
        => Timed(_objectToScale, _overTime,
            f => _objectToScale.LocalScale = Blend(_objectToScale.LocalScale, _target, f),
            () => _objectToScale.LocalScale = _target);

    /// <summary>Turns the world rotation to <paramref name="_target"/>.</summary>
    public static IEnumerator RotateTo(Transform _objectToRotate, Quaternion _target, float _overTime)
        => Timed(_objectToRotate, _overTime,
            f => _objectToRotate.Rotation = Quat.Slerp(_objectToRotate.Rotation, _target, f),
            () => _objectToRotate.Rotation = _target);

    /// <summary>Turns the local rotation to <paramref name="_target"/>.</summary>
    public static IEnumerator RotateToLocal(Transform _objectToRotate, Quaternion _target, float _overTime)
        => Timed(_objectToRotate, _overTime,
            f => _objectToRotate.LocalRotation = Quat.Slerp(_objectToRotate.LocalRotation, _target, f),
            () => _objectToRotate.LocalRotation = _target);

    /// <summary>Brings local position, local rotation and local scale together to the given pose.</summary>
    public static IEnumerator ReturnToOriginal(Transform _objectToReturn, Vector3 _posTarget, Quaternion _rotTarget, Vector3 _scaleTarget, float _overTime)
        => Timed(_objectToReturn, _overTime,
            f =>
            {
                _objectToReturn.LocalPosition = Blend(_objectToReturn.LocalPosition, _posTarget, f);
                _objectToReturn.LocalRotation = Quat.Slerp(_objectToReturn.LocalRotation, _rotTarget, f);
                _objectToReturn.LocalScale = Blend(_objectToReturn.LocalScale, _scaleTarget, f);
            },
            () =>
            {
                _objectToReturn.LocalPosition = _posTarget;
                _objectToReturn.LocalRotation = _rotTarget;
                _objectToReturn.LocalScale = _scaleTarget;
            });

    private static Vector3 Blend(Vector3 current, Vector3 target, float f) => current + (target - current) * f;

    /// <summary>
    /// The shared step loop: <paramref name="blend"/> with the elapsed fraction each frame until the time is
    /// up, then <paramref name="finish"/>. The start time is taken at the first step, not when the routine is made.
    /// </summary>
    private static IEnumerator Timed(Transform target, float overTime, Action<float> blend, Action finish)
    {
        if (target == null) yield break;
        var time = target.Runtime.Time;
        double startTime = time.GameTime;
        // written as "not yet over" so that 0, a negative or a NaN duration snaps at once
        while (time.GameTime < startTime + overTime)
        {
            blend(Mathf.Clamp01((float)((time.GameTime - startTime) / overTime)));
            yield return null;
            if (target == null) yield break;
        }
        finish();
    }
}
