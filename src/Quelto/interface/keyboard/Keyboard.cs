using System.Collections;
using System.Numerics;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Klavo;

/// <summary>
/// A floating keyboard played with two mallets. Letter keys are built from a <see cref="Layout"/>, one
/// per frame, with the keys hidden meanwhile; typed text goes to <see cref="displayText"/> and each edit
/// is also handed to the <see cref="KeyboardListener"/> beside it, which forwards it to the web page.
/// </summary>
public class Keyboard : Behaviour
{
    public GameObject? playerSpace;
    public Vector3 positionRelativeToUser = new(0, 1.35f, 2);
    public KeyboardLayout keyboardLayout;
    public InputField? displayText;
    public GameObject? keyTemplate;
    public Transform? keysParent;
    public float keyWidth = 0.16f;
    public float keyHeight = 0.16f;
    public string text = "";
    public GameObject? canvas;
    public GameObject? leftMallet;
    public GameObject? rightMallet;
    public GameObject? keyboardWrapper;
    public ShiftKey? shiftKey;
    public Key[] extraKeys = Array.Empty<Key>();
    public bool leftPressing;
    public bool rightPressing;
    public bool initialized;
    public bool disabled = true;
    public StringEvent OnUpdate = new();
    public StringEvent OnSubmit = new();
    public EngineEvent OnCancel = new();
    public GameObject? leftHand;
    public GameObject? rightHand;
    public LetterKey[]? keys;
    public bool shifted;
    public Layout? layout;
    public KeyboardListener? keyboardListener;

    protected override void Start()
    {
        ownDisplay ??= displayText;
        StartCoroutine(StartUp());
    }

    private IEnumerator StartUp()
    {
        // The tracking space is measured from the floor already (the rig's floor origin): that is the room-scale space.
        if (playerSpace == null) playerSpace = new GameObject(Runtime, "Play Space");
        leftHand = new GameObject(Runtime, "Left Hand", playerSpace.Transform);
        rightHand = new GameObject(Runtime, "Right Hand", playerSpace.Transform);
        yield return DoSetLanguage(keyboardLayout);
        initialized = true;
        keyboardListener = GetComponent<KeyboardListener>();
    }

    public void SetLayout(KeyboardLayout value) => StartCoroutine(DoSetLanguage(value));

    private IEnumerator DoSetLanguage(KeyboardLayout value)
    {
        keyboardLayout = value;
        layout = LayoutList.GetLayout(value);
        yield return SetupKeys();
        foreach (var key in extraKeys) if (key != null) key.UpdateLayout(layout);
    }

    private IEnumerator SetupKeys()
    {
        var canvasActive = canvas != null && canvas.ActiveSelf;
        Show(canvas, false);
        Show(keysParent == null ? null : keysParent.GameObject, false);
        if (keys != null)
            foreach (var old in keys)
                if (old != null) Runtime.Destroy(old.GameObject);
        var lay = layout!;
        keys = new LetterKey[lay.TotalKeys()];
        var n = 0;
        for (var r = 1; r <= 4; r++)
        {
            var (rowKeys, rowShift, offset) = lay.Row(r);
            for (var i = 0; i < rowKeys.Length; i++)
            {
                if (keyTemplate == null)
                {
                    Runtime.Log.Error("Keyboard has no key template: letter keys are not built.");
                    yield break;
                }
                var go = Runtime.Instantiate(keyTemplate, keysParent);
                go.Transform.LocalPosition += new Vector3(keyWidth * i - offset, 0, -keyHeight * (r - 1));
                var key = go.GetComponent<LetterKey>()!;
                key.keyboard = this;
                key.character = rowKeys[i];
                key.shiftedChar = rowShift[i];
                key.shifted = false;
                key.Init(go.Transform.LocalPosition);
                go.Name = "Key: " + rowKeys[i];
                go.SetActive(true);
                keys[n++] = key;
                yield return null;
            }
        }
        Show(canvas, canvasActive);
        Show(keysParent == null ? null : keysParent.GameObject, canvasActive);
    }

    protected override void Update()
    {
        // the hands follow the controllers also while the keyboard is off, so mallets appear in place
        Follow(leftHand, XRNode.LeftHand);
        Follow(rightHand, XRNode.RightHand);
    }

    private void Follow(GameObject? hand, XRNode node)
    {
        if (hand == null) return;
        var device = Runtime.Input.Device(node);
        if (device.TryGetPosition(out var p)) hand.Transform.LocalPosition = p;
        if (device.TryGetRotation(out var q)) hand.Transform.LocalRotation = q;
    }

    protected override void OnDisable() => Disable();

    public void Enable()
    {
        if (!initialized)
        {
            StartCoroutine(EnableWhenReady());
            return;
        }
        disabled = false;
        Show(canvas, true);
        Show(keysParent == null ? null : keysParent.GameObject, true);
        ShowBody(true);
        EnableInput();
        PositionAndAttachMallets();
    }

    private IEnumerator EnableWhenReady()
    {
        yield return new WaitUntil(() => initialized);
        Enable();
    }

    public void Disable()
    {
        disabled = true;
        Show(canvas, false);
        Show(keysParent == null ? null : keysParent.GameObject, false);
        // the body and the function keys go with the letter keys: nothing of a hidden keyboard floats in the room
        ShowBody(false);
        DetachMallets();
    }

    private void ShowBody(bool value)
    {
        Show(keyboardWrapper, value);
        foreach (var key in extraKeys)
            if (key != null) Show(key.GameObject, value);
    }

    /// <summary>The keyboard's own display field, where it types while no other field was handed over.</summary>
    public InputField? ownDisplay;

    /// <summary>
    /// Whether typing goes on to the web page: only while no other text field has been handed to the keyboard, so
    /// the keys reach the field that was chosen and nothing else.
    /// </summary>
    public bool TypesIntoPage => displayText == null || displayText == ownDisplay;

    public void EnableInput()
    {
        leftPressing = rightPressing = false;
        PositionAndAttachMallets();
        foreach (var key in AllKeys()) key.Enable();
    }

    public void DisableInput()
    {
        leftPressing = rightPressing = false;
        foreach (var key in AllKeys()) key.Disable();
    }

    private IEnumerable<Key> AllKeys()
    {
        if (keys != null) foreach (var k in keys) if (k != null) yield return k;
        foreach (var k in extraKeys) if (k != null) yield return k;
    }

    public void PositionAndAttachMallets()
    {
        if (playerSpace == null) return;
        Transform.SetParent(playerSpace.Transform, false);
        Transform.LocalPosition = positionRelativeToUser;
        Attach(leftMallet, leftHand);
        Attach(rightMallet, rightHand);
    }

    private static void Attach(GameObject? mallet, GameObject? hand)
    {
        if (mallet == null || hand == null) return;
        mallet.Transform.SetParent(hand.Transform, false);
        mallet.Transform.LocalPosition = Vector3.Zero;
        mallet.Transform.LocalRotation = Quat.Euler(new Vector3(90, 0, 0));
        mallet.SetActive(true);
    }

    public void DetachMallets()
    {
        Show(leftMallet, false);
        Show(rightMallet, false);
    }

    public void AddCharacter(string character)
    {
        character ??= "";
        if (displayText != null) displayText.text += character;
        OnUpdate.Invoke(text);
        if (shifted && character != "" && character != " ") StartCoroutine(ReleaseShift());
        Forward(character);
    }

    private IEnumerator ReleaseShift()
    {
        yield return new WaitForSeconds(0.1f);
        ToggleShift();
    }

    public void Backspace()
    {
        if (displayText != null && displayText.text.Length > 0) displayText.text = displayText.text[..^1];
        OnUpdate.Invoke(text);
        Forward("Backspace");
    }

    public void SetText(string txt)
    {
        if (displayText != null)
        {
            displayText.text += txt;
            displayText.text = "";
        }
        OnUpdate.Invoke(text);
        Forward("Clear");
    }

    public void Submit()
    {
        OnSubmit.Invoke(text);
        // Enter submits the chosen field as the computer's Enter would (a web address opens, a name is taken);
        // the field keeps its text
        if (displayText != null && displayText != ownDisplay) displayText.onSubmit.Invoke(displayText.text);
        Forward("Enter");
    }

    public void Cancel()
    {
        OnCancel.Invoke();
        Disable();
    }

    public bool ToggleShift()
    {
        if (keys == null) return false;
        shifted = !shifted;
        foreach (var key in keys) if (key != null) key.shifted = shifted;
        if (shiftKey != null) shiftKey.Toggle(shifted);
        return shifted;
    }

    // scene objects may be gone already when the player is torn down
    private static void Show(GameObject? go, bool value)
    {
        if (go != null) go.SetActive(value);
    }

    private void Forward(string key)
    {
        if (keyboardListener != null && TypesIntoPage) keyboardListener.ForwardToWebView(key);
    }
}

/// <summary>Puts the keyboard's body below and behind the keys, at a third of its modelled size.</summary>
public class Placement : Behaviour
{
    public Keyboard? keyboard;

    protected override void Awake()
    {
        keyboard = GetComponent<Keyboard>();
        if (keyboard == null || keyboard.keyboardWrapper == null) return;
        keyboard.keyboardWrapper.Transform.LocalPosition = new Vector3(0, -0.55f, -1.25f);
        keyboard.keyboardWrapper.Transform.LocalScale = new Vector3(0.3f, 0.3f, 0.3f);
    }
}
