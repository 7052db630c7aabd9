using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// Drives a hand's grip and trigger blends and its thumb flag from the controller. Parameter names
/// carry the hand's suffix ("GripL", "TriggerL", "ThumbL" for the left hand). With the thumb off the
/// buttons, a finger resting almost open (0.1 or less) goes to the fully open pose (−1).
/// </summary>
public sealed class HandsAnimator : Behaviour
{
    public bool usePcVr;
    public XRController? controller;
    public Animator? m_animator;
    public float speed = 5f;
    public string handsParam = "L";
    public string gripParam = "Grip";
    public string triggerParam = "Trigger";
    public string thumbParam = "Thumb";

    protected override void Awake()
    {
        gripParam += handsParam;
        triggerParam += handsParam;
        thumbParam += handsParam;
    }

    protected override void Update()
    {
        var device = controller != null ? controller.InputDevice : null;
        float grip = device != null && device.TryGetAxis(XRAxis.Grip, out float g) ? g : 0f;
        float trigger = device != null && device.TryGetAxis(XRAxis.Trigger, out float t) ? t : 0f;
        bool thumb;
        if (device == null || !device.TryGetButton(XRButton.PrimaryTouch, out bool primary) || !device.TryGetButton(XRButton.SecondaryTouch, out bool secondary))
            thumb = true;
        else
            thumb = primary || secondary;
        if (!thumb)
        {
            if (grip <= 0.1f) grip = -1f;
            if (trigger <= 0.1f) trigger = -1f;
        }
        if (m_animator == null) return;
        m_animator.SetBool(thumbParam, thumb);
        float step = speed * Runtime.Time.UnscaledDeltaTime;
        m_animator.SetFloat(gripParam, Mathf.MoveTowards(m_animator.GetFloat(gripParam), grip, step));
        m_animator.SetFloat(triggerParam, Mathf.MoveTowards(m_animator.GetFloat(triggerParam), trigger, step));
    }
}
