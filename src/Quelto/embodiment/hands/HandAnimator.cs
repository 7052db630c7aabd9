using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>The fingers of a hand; each name is also the animator parameter that bends that finger.</summary>
public enum FingerType { None = 0, Thumb = 1, Index = 2, Middle = 3, Ring = 4, Pinky = 5 }

/// <summary>One finger's blend: the value shown and the value it moves toward.</summary>
[Serializable]
public sealed class Finger
{
    public Finger(FingerType type) { this.type = type; }

    public readonly FingerType type;
    public float current;
    public float target;
}

/// <summary>
/// Bends the avatar hand's fingers with what the user's fingers do on the controller: the grip closes
/// middle, ring and little finger, the trigger the index, and a thumb resting on a face button the
/// thumb. The values ease toward the input on unscaled time, so a paused game keeps its hands alive.
/// A second animator (the networked hand) may be driven with the same values.
/// </summary>
public sealed class HandAnimator : Behaviour
{
    public bool usePcVr;
    public XRController? controller;
    public float speed = 5f;
    public Animator? animator;
    public Animator? animatorNetwork;

    public readonly List<Finger> gripFingers = new() { new Finger(FingerType.Middle), new Finger(FingerType.Ring), new Finger(FingerType.Pinky) };
    public readonly List<Finger> pointFingers = new() { new Finger(FingerType.Index) };
    public readonly List<Finger> thumbFinger = new() { new Finger(FingerType.Thumb) };
    public bool thumbsUp;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
    }

    protected override void Update()
    {
        // an unreadable controller leaves the targets where they are, so the hand keeps its last pose
        var device = controller != null ? controller.InputDevice : null;
        if (device != null && device.TryGetAxis(XRAxis.Grip, out float grip)) SetTargets(gripFingers, grip);
        if (device != null && device.TryGetAxis(XRAxis.Trigger, out float trigger)) SetTargets(pointFingers, trigger);
        if (device != null && device.TryGetButton(XRButton.PrimaryTouch, out bool primary) && device.TryGetButton(XRButton.SecondaryTouch, out bool secondary))
        {
            thumbsUp = primary || secondary;
            SetTargets(thumbFinger, thumbsUp ? 1f : 0f);
        }

        float step = speed * Runtime.Time.UnscaledDeltaTime;
        foreach (var list in new[] { pointFingers, gripFingers, thumbFinger })
            foreach (var f in list) f.current = Mathf.MoveTowards(f.current, f.target, step);
        foreach (var list in new[] { pointFingers, gripFingers, thumbFinger })
            foreach (var f in list)
            {
                string parameter = f.type.ToString();
                if (animator != null) animator.SetFloat(parameter, f.current);
                if (animatorNetwork != null) animatorNetwork.SetFloat(parameter, f.current);
            }
    }

    private static void SetTargets(List<Finger> fingers, float value)
    {
        foreach (var f in fingers) f.target = value;
    }
}
