using Quelto.Engine;

namespace Klavo;

public enum MalletHand
{
    Left = 0,
    Right = 1,
    Both = 2,
    None = 3,
}

/// <summary>A mallet held in one hand: it sounds and buzzes its controller on each key it presses.</summary>
public class Mallet : Behaviour
{
    public AudioClip? clipToPlay;
    public MalletHand hand;
    public HandCollider? handCollider;
    public bool isMovingDownward { get; private set; }
    public AudioSource? audioSource;
    public Controller? controller;

    protected override void Awake()
    {
        audioSource = GetComponent<AudioSource>();
        controller = GetComponent<Controller>();
    }

    // Any motion counts as a strike; the flag only keeps a mallet from pressing before its first step.
    protected override void FixedUpdate() => isMovingDownward = true;

    public void HandleTriggerEnter(Key key)
    {
        if (audioSource != null)
        {
            audioSource.Stop();
            if (clipToPlay != null) audioSource.PlayOneShot(clipToPlay);
        }
        // only a mallet held in a hand of the play space has a controller to buzz
        var parent = Transform.Parent;
        if (parent != null && parent.Parent != null && controller != null) controller.TriggerPulse();
    }
}

/// <summary>The controller of the hand that holds a mallet.</summary>
public class Controller : Behaviour
{
    public Mallet? mallet;
    public XRNode? role;
    private XRDevice? device;

    protected override void Start()
    {
        mallet = GetComponent<Mallet>();
        role = mallet != null && mallet.hand == MalletHand.Left ? XRNode.LeftHand : XRNode.RightHand;
    }

    private XRDevice? Device()
    {
        if ((device == null || !device.IsValid) && role is { } node)
        {
            var candidate = Runtime.Input.Device(node);
            if (candidate.IsValid) device = candidate;
        }
        return device;
    }

    public bool DeviceIsValid() => Device() is { IsValid: true };

    public void TriggerPulse()
    {
        if (DeviceIsValid()) device!.SendHapticImpulse(0, 0.3f, 0.05f);
    }

    public bool OnGrip() => DeviceIsValid() && device!.TryGetButton(XRButton.GripButton, out var held) && held;
}

/// <summary>Notes whether the hand is inside the keyboard's volume.</summary>
public class HandCollider : Behaviour
{
    public const string KeyboardColliderName = "KeyboardCollider";

    public Mallet? mallet;
    public bool inKeyboard;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Name == KeyboardColliderName) inKeyboard = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Name == KeyboardColliderName) inKeyboard = false;
    }
}
