using System.Numerics;

namespace Quelto.Engine;

/// <summary>Tracked devices by role.</summary>
public enum XRNode { Head, LeftHand, RightHand }

/// <summary>Analogue inputs of a controller.</summary>
public enum XRAxis { Grip, Trigger }

/// <summary>Buttons and touches of a controller.</summary>
public enum XRButton
{
    PrimaryButton, SecondaryButton, GripButton, TriggerButton, MenuButton,
    Primary2DAxisClick, PrimaryTouch, SecondaryTouch, Primary2DAxisTouch, TriggerTouch, ThumbRestTouch,
}

/// <summary>A haptic impulse sent to a controller, kept for hosts and tests.</summary>
public readonly record struct HapticImpulse(uint Channel, float Amplitude, float Duration);

/// <summary>
/// One tracked device as fed by the host (mouse and keys in the window, a script in tests).
/// An unreadable device answers every query with false, as a device that is not connected would.
/// </summary>
public sealed class XRDevice
{
    private readonly Dictionary<XRButton, bool> buttons = new();
    private readonly Dictionary<XRAxis, float> axes = new();
    private readonly List<HapticImpulse> haptics = new();

    public XRDevice(XRNode node) { Node = node; }

    public XRNode Node { get; }

    /// <summary>Whether the device answers queries at all.</summary>
    public bool IsValid { get; set; } = true;

    /// <summary>Whether the pose is tracked.</summary>
    public bool IsTracked { get; set; } = true;

    /// <summary>Position in the tracking space (metres).</summary>
    public Vector3 Position { get; set; }

    /// <summary>Rotation in the tracking space.</summary>
    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    /// <summary>The thumbstick.</summary>
    public Vector2 Primary2DAxis { get; set; }

    public float GetAxis(XRAxis a) => axes.TryGetValue(a, out var v) ? v : 0f;
    public void SetAxis(XRAxis a, float v) => axes[a] = Math.Clamp(v, 0f, 1f);
    public bool GetButton(XRButton b) => buttons.TryGetValue(b, out var v) && v;
    public void SetButton(XRButton b, bool v) => buttons[b] = v;

    public bool TryGetAxis(XRAxis a, out float value) { value = IsValid ? GetAxis(a) : 0f; return IsValid; }
    public bool TryGetButton(XRButton b, out bool value) { value = IsValid && GetButton(b); return IsValid; }
    public bool TryGetPosition(out Vector3 p) { p = IsValid ? Position : Vector3.Zero; return IsValid && IsTracked; }
    public bool TryGetRotation(out Quaternion q) { q = IsValid ? Rotation : Quaternion.Identity; return IsValid && IsTracked; }
    public bool TryGetPrimary2DAxis(out Vector2 v) { v = IsValid ? Primary2DAxis : Vector2.Zero; return IsValid; }

    /// <summary>Records a haptic impulse; returns whether the device took it.</summary>
    public bool SendHapticImpulse(uint channel, float amplitude, float duration)
    {
        if (!IsValid) return false;
        lock (haptics) haptics.Add(new HapticImpulse(channel, Math.Clamp(amplitude, 0f, 1f), Math.Max(0f, duration)));
        return true;
    }

    /// <summary>Impulses sent since the last call, oldest first.</summary>
    public HapticImpulse[] TakeHaptics()
    {
        lock (haptics) { var a = haptics.ToArray(); haptics.Clear(); return a; }
    }

    internal void CopyFrom(XRDevice o)
    {
        IsValid = o.IsValid; IsTracked = o.IsTracked; Position = o.Position; Rotation = o.Rotation; Primary2DAxis = o.Primary2DAxis;
        buttons.Clear(); foreach (var (k, v) in o.buttons) buttons[k] = v;
        axes.Clear(); foreach (var (k, v) in o.axes) axes[k] = v;
    }
}
