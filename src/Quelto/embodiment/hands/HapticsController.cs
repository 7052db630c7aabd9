using System.Collections;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Embodiment;

/// <summary>
/// A hover hook on a panel button for controller feedback. It is switched off by default (nothing sets
/// <see cref="haptics"/>) and, when on, only waits a moment: no vibration is sent.
/// </summary>
public sealed class HapticsController : Behaviour, IPointerEnterHandler
{
    public Button? UIButton;
    public static bool rightHand;
    public static bool haptics;

    /// <summary>Layer on which buttons give no feedback.</summary>
    public const int SilentLayer = 9;

    public void OnPointerEnter(PointerEventData e)
    {
        if (GameObject.Layer == SilentLayer || !haptics) return;
        UIButton = GetComponent<Button>();
        if (UIButton != null && UIButton.interactable) StartCoroutine(Pulse());
    }

    public void TriggerLeftController() { rightHand = false; StartCoroutine(Pulse()); }

    public void TriggerRightController() { rightHand = true; StartCoroutine(Pulse()); }

    private static IEnumerator Pulse()
    {
        yield return new WaitForSeconds(0.1f);
    }
}
