/*
 * Turns mallet contacts into edits on the keyboard. A contact passes the guards in OnTriggerEnter,
 * then the Press coroutine marks the key and the hand as busy, notifies the mallet and calls
 * HandleTriggerEnter, which leads to PressKey. Subclasses override PressKey to call the matching
 * Keyboard method, and the function keys also take their labels from a Layout. The hand flags live
 * on the Keyboard, so its keys share them. A key needs its resting position, from Init or
 * autoInit, before OnEnable moves it there.
 */
using System.Collections;
using System.Numerics;
using Quelto.Engine;

namespace Klavo;

/// <summary>
/// A key of the mallet keyboard. A mallet entering its trigger presses it once: the key sinks for
/// 0.125 s and takes no other press meanwhile, and the mallet's hand presses nothing else until then.
/// </summary>
public abstract class Key : Behaviour
{
    public const float PressSeconds = 0.125f;
    /// <summary>
    /// Longer than PressSeconds, so a key can be struck again while still lit; ActivateFor handles
    /// that overlap.
    /// </summary>
    public const float HighlightSeconds = 0.3f;

    public Keyboard? keyboard;
    public TextMesh? label;
    public Material? inactiveMat;
    public Material? activeMat;
    public Material? disabledMat;
    public Vector3 defaultPosition;
    public Vector3 pressedPosition;
    /// <summary>
    /// When true, Awake takes the current local position as the resting one; otherwise Init has to
    /// be called from outside.
    /// </summary>
    public bool autoInit;
    public bool isPressing;
    public bool disabled;
    public MeshRenderer? meshRenderer;
    private Routine? highlightRoutine;
    private Routine? pressRoutine;

    protected override void Awake()
    {
        meshRenderer = GetComponent<MeshRenderer>();
        if (autoInit) Init(Transform.LocalPosition);
    }

    /// <summary>
    /// Sets the resting position and derives the pressed one 0.01 lower in local space: a rest at y
    /// = 0.05 sinks to y = 0.04. It does not move the key itself.
    /// </summary>
    public void Init(Vector3 defaultPos)
    {
        defaultPosition = defaultPos;
        pressedPosition = defaultPos + new Vector3(0, -0.01f, 0);
    }

    /// <summary>
    /// Returns the key to rest, since a press cut short by deactivation would leave it sunk and
    /// marked as pressing, and OnTriggerEnter would then refuse contacts.
    /// </summary>
    protected override void OnEnable()
    {
        isPressing = false;
        disabled = false;
        Transform.LocalPosition = defaultPosition;
        SetMaterial(inactiveMat);
        ActivateExtras();
    }

    /// <summary>
    /// A missing renderer or material leaves the current look unchanged, so callers need not check
    /// either.
    /// </summary>
    protected void SetMaterial(Material? m)
    {
        if (meshRenderer != null && m != null) meshRenderer.SharedMaterial = m;
    }

    public virtual void ActivateExtras() { }

    /// <summary>The base press: light the key for a moment.</summary>
    public virtual void PressKey() => ActivateFor(HighlightSeconds);

    public virtual void HandleTriggerEnter(Collider other) => PressKey();

    /// <summary>
    /// Refuses new presses through the guard in OnTriggerEnter; a press already under way still
    /// runs to its end.
    /// </summary>
    public virtual void Disable()
    {
        disabled = true;
        SetMaterial(disabledMat);
    }

    public virtual void Enable()
    {
        disabled = false;
        SetMaterial(inactiveMat);
    }

    /// <summary>
    /// Empty here, so a key without a layout label, such as a LetterKey, ignores the call.
    /// </summary>
    public virtual void UpdateLayout(Layout translation) { }

    /// <summary>
    /// Restarts the highlight instead of stacking a second one. Struck again after 0.2 s, the key
    /// would otherwise go dark when the first timer ends at 0.3 s; stopping that routine keeps it
    /// lit until 0.5 s.
    /// </summary>
    public void ActivateFor(float seconds)
    {
        if (highlightRoutine != null && highlightRoutine.IsRunning)
        {
            StopCoroutine(highlightRoutine);
            SetMaterial(inactiveMat);
        }
        highlightRoutine = StartCoroutine(Highlight(seconds));
    }

    private IEnumerator Highlight(float seconds)
    {
        SetMaterial(activeMat);
        yield return new WaitForSeconds(seconds);
        SetMaterial(inactiveMat);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var kb = keyboard;
        // A contact is dropped, not queued, while the key is busy or disabled or the keyboard is
        // missing, disabled or not yet initialized.
        if (isPressing || disabled || kb == null || kb.disabled || !kb.initialized) return;
        var mallet = other.GameObject.GetComponent<Mallet>();
        if (mallet == null || !mallet.isMovingDownward) return;
        // Each hand is checked against its own flag, so the left mallet can press while the right
        // one is busy. Both and None match neither check and are limited only by isPressing.
        if (mallet.hand == MalletHand.Right && kb.rightPressing) return;
        if (mallet.hand == MalletHand.Left && kb.leftPressing) return;
        // contacts also reach a disabled component, whose routines would never run
        if (!IsActiveAndEnabled) return;
        if (pressRoutine != null) StopCoroutine(pressRoutine);
        pressRoutine = StartCoroutine(Press(kb, mallet, other));
    }

    /// <summary>
    /// The keyboard arrives as a parameter so that the flag set at the start is cleared on the same
    /// object, even if the field is reassigned during the wait.
    /// </summary>
    private IEnumerator Press(Keyboard kb, Mallet mallet, Collider other)
    {
        isPressing = true;
        SetPressing(kb, mallet.hand, true);
        mallet.HandleTriggerEnter(this);
        HandleTriggerEnter(other);
        Transform.LocalPosition = pressedPosition;
        yield return new WaitForSeconds(PressSeconds);
        Transform.LocalPosition = defaultPosition;
        isPressing = false;
        SetPressing(kb, mallet.hand, false);
    }

    private static void SetPressing(Keyboard kb, MalletHand hand, bool value)
    {
        if (hand == MalletHand.Right) kb.rightPressing = value;
        else if (hand == MalletHand.Left) kb.leftPressing = value;
    }
}

public class LetterKey : Key
{
    public TextMesh? shiftedLabel;
    public string character = "";
    public string shiftedChar = "";
    private bool isShifted;

    /// <summary>
    /// Swaps the two labels along with the state: with "a" and "A", true shows "A" as the main
    /// label and "a" as the secondary one. Changing character or shiftedChar alone leaves the
    /// labels stale until this is set again, even to the same value.
    /// </summary>
    public bool shifted
    {
        get => isShifted;
        set
        {
            isShifted = value;
            if (label != null) label.Text = value ? shiftedChar : character;
            if (shiftedLabel != null) shiftedLabel.Text = value ? character : shiftedChar;
        }
    }

    public override void PressKey()
    {
        if (keyboard != null) keyboard.AddCharacter(shifted ? shiftedChar : character);
        base.PressKey();
    }
}

/// <summary>
/// Its material shows the shift state rather than a brief highlight. PressKey therefore skips the
/// base call, whose timer would put the inactive material back after 0.3 s while shift was still
/// on.
/// </summary>
public class ShiftKey : Key
{
    public bool shifted;

    public void Toggle(bool shift)
    {
        shifted = shift;
        SetMaterial(shifted ? activeMat : inactiveMat);
    }

    public override void PressKey() { if (keyboard != null) keyboard.ToggleShift(); }

    public override void Enable()
    {
        // The base call applies the inactive material, so the shift look has to be restored after
        // it.
        base.Enable();
        SetMaterial(shifted ? activeMat : inactiveMat);
    }

    public override void UpdateLayout(Layout translation) { if (label != null) label.Text = translation.shiftButtonLabel; }
}

public class SpaceKey : Key
{
    public override void PressKey()
    {
        if (keyboard != null) keyboard.AddCharacter(" ");
        base.PressKey();
    }

    public override void UpdateLayout(Layout translation) { if (label != null) label.Text = translation.spaceButtonLabel; }
}

public class EnterKey : Key
{
    public override void PressKey() { if (keyboard != null) keyboard.Submit(); }

    public override void UpdateLayout(Layout translation) { if (label != null) label.Text = translation.enterButtonLabel; }
}

public class BackspaceKey : Key
{
    public override void PressKey()
    {
        if (keyboard != null) keyboard.Backspace();
        base.PressKey();
    }

    public override void UpdateLayout(Layout translation) { if (label != null) label.Text = translation.backspaceButtonLabel; }
}

public class ClearKey : Key
{
    public override void PressKey()
    {
        if (keyboard != null) keyboard.SetText("");
        base.PressKey();
    }

    public override void UpdateLayout(Layout translation) { if (label != null) label.Text = translation.clearButtonLabel; }
}

public class CancelKey : Key
{
    public override void PressKey() { if (keyboard != null) keyboard.Cancel(); }

    public override void UpdateLayout(Layout translation) { if (label != null) label.Text = translation.cancelButtonLabel; }
}
