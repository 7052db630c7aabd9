using System.Collections;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Core.Utilities;

/// <summary>
/// Delayed show, hide and re-enable, and a slow change of an animator parameter. Each call returns a
/// routine for the caller to run on one of its own behaviours; if that behaviour stops its routines
/// before the delay is over, the final change never happens.
/// </summary>
public static class CoroutineExtensions
{
    /// <summary>Hides <paramref name="_obj"/> at once and shows it after <paramref name="_seconds"/> of game time.</summary>
    public static IEnumerator ShowAfterSeconds(GameObject _obj, float _seconds) => Toggle(_obj, false, _seconds);

    /// <summary>Shows <paramref name="_obj"/> at once and hides it after <paramref name="_seconds"/> of game time.</summary>
    public static IEnumerator HideAfterSeconds(GameObject _obj, float _seconds) => Toggle(_obj, true, _seconds);

    private static IEnumerator Toggle(GameObject obj, bool activeFirst, float seconds)
    {
        if (obj == null) yield break;
        obj.SetActive(activeFirst);
        yield return new WaitForSeconds(seconds);
        if (obj != null) obj.SetActive(!activeFirst);
    }

    /// <summary>Makes <paramref name="_button"/> ignore presses at once and react again after <paramref name="_seconds"/> of game time.</summary>
    public static IEnumerator InteractableButtonAfterSeconds(Button _button, float _seconds)
    {
        if (_button == null) yield break;
        _button.interactable = false;
        yield return new WaitForSeconds(_seconds);
        if (_button != null) _button.interactable = true;
    }

    /// <summary>The step limit per frame grows by this much for every <c>_overTime</c> elapsed.</summary>
    private const float StepGrowth = 0.01f;

    /// <summary>
    /// Moves a float parameter of <paramref name="_anim"/> towards <paramref name="_targetValue"/>, once a frame,
    /// by at most (elapsed / <paramref name="_overTime"/>) × 0.01: the step is 0 in the first frame and grows
    /// without bound, so <paramref name="_overTime"/> sets how fast it speeds up, not how long the change takes.
    /// </summary>
    /// <remarks>
    /// It ends once the value it last wrote equals the target. That value starts at 0, so a target of exactly 0
    /// ends at once and leaves the parameter as it is. A duration of 0 or less writes the target at once.
    /// A parameter the animator does not have, a target that is not a finite number, or an animator that goes
    /// away ends the routine without changing anything more.
    /// </remarks>
    public static IEnumerator AnimationOverTime(Animator _anim, string _animParam, float _targetValue, float _overTime)
    {
        if (_anim == null) yield break;
        if (!float.IsFinite(_targetValue))
        {
            _anim.Runtime.Log.Warning($"AnimationOverTime: {_targetValue} is no value for '{_animParam}'; the parameter stays as it is.");
            yield break;
        }
        if (!_anim.HasParameter(_animParam, AnimatorControllerParameterType.Float))
        {
            _anim.GetFloat(_animParam); // lets the animator report the missing parameter
            yield break;
        }
        var time = _anim.Runtime.Time;
        double startTime = time.GameTime;
        float lastWritten = 0f;
        while (lastWritten != _targetValue)
        {
            if (!(_overTime > 0f))
            {
                _anim.SetFloat(_animParam, _targetValue);
                yield break;
            }
            float maxStep = (float)((time.GameTime - startTime) / _overTime) * StepGrowth;
            lastWritten = Mathf.MoveTowards(_anim.GetFloat(_animParam), _targetValue, maxStep);
            _anim.SetFloat(_animParam, lastWritten);
            yield return null;
            if (_anim == null) yield break;
        }
    }
}
