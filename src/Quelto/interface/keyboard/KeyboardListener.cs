using System.Numerics;
using Quelto.Core;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Engine.Web;

namespace Klavo;

/// <summary>
/// Connects the mallet keyboard to its targets: the text field selected last becomes its display
/// field (and the keyboard comes in front of the user), and its edits go on to the web page while the page has the focus.
/// </summary>
public class KeyboardListener : Behaviour
{
    public CanvasWebView? _webViewTemplate;
    public KeyboardVRInit? keyboardVRInit;
    public Keyboard? keyboard;
    public Transform? moveKeyboard;
    public Vector3 snapPositionOffset;

    // the page whose focus this listener follows
    private CanvasWebView? followed;

    protected override void Start()
    {
        keyboard = GetComponent<Keyboard>();
        keyboardVRInit = GetComponent<KeyboardVRInit>();
        var parent = Transform.Parent;
        moveKeyboard = parent != null && parent.ChildCount > 0 ? parent.GetChild(0) : null;
        Follow();
    }

    protected override void Update() => Follow();

    protected override void OnDestroy()
    {
        if (followed != null) followed.FocusTaken -= PageTookFocus;
        followed = null;
    }

    private void Follow()
    {
        if (ReferenceEquals(followed, _webViewTemplate)) return;
        if (followed != null) followed.FocusTaken -= PageTookFocus;
        followed = _webViewTemplate;
        if (followed != null) followed.FocusTaken += PageTookFocus;
    }

    // typing now goes to the page: the field selected before (a note, a name) no longer takes the keys
    private void PageTookFocus() => TypeIntoPage();

    public void InputField_isClicked()
    {
        var selected = EventSystem.Current(Runtime)?.CurrentSelectedGameObject;
        var field = selected == null ? null : selected.GetComponent<InputField>();
        if (keyboard != null)
        {
            keyboard.displayText = field;
            // a keyboard put away with Cancel comes back for the next field
            if (keyboard.disabled && field != null && keyboard.IsActiveAndEnabled) keyboard.Enable();
        }
        MoveKeyboard(field);
    }

    /// <summary>
    /// Makes the web page what the keyboard types into again (its own display shows the keys, the page gets them);
    /// for the page when it takes the keyboard's focus.
    /// </summary>
    public void TypeIntoPage()
    {
        if (keyboard == null) return;
        keyboard.displayText = keyboard.ownDisplay;
        if (keyboard.disabled && keyboard.IsActiveAndEnabled) keyboard.Enable();
    }

    public void MoveKeyboard(InputField? _inputField)
    {
        if (keyboardVRInit == null || !keyboardVRInit.snap || moveKeyboard == null) return;
        var parent = Transform.Parent;
        if (parent == null) return;
        var top = parent;
        while (top.Parent != null) top = top.Parent;
        var cam = top.GameObject.GetComponentInChildren<XRCameraReference>(true);
        if (cam == null) return;
        moveKeyboard.Position = cam.Transform.TransformPoint(snapPositionOffset);
    }

    /// <summary>
    /// Passes a key on to the web page, but only while the page has the focus (it was pressed last): keys typed into a
    /// field, a note or a room name or password, stay there.
    /// </summary>
    public void ForwardToWebView(string _str)
    {
        if (_webViewTemplate == null || !_webViewTemplate.GameObject.ActiveInHierarchy || !_webViewTemplate.HasFocus) return;
        var view = _webViewTemplate.WebView;
        // the page has no clear key: select everything so the next key replaces it
        if (_str == "Clear") view.SelectAll();
        view.HandleKeyboardInput(_str);
    }
}

/// <summary>Starts the mallet keyboard on the rig's camera and serves its size slider and snap toggle.</summary>
public class KeyboardVRInit : Behaviour
{
    public GameObject? xrRig;
    public Keyboard? keyboard;
    public bool snap = true;

    protected override void Awake() => keyboard = GetComponent<Keyboard>();

    protected override void Start()
    {
        if (keyboard == null) return;
        var canvas = keyboard.canvas == null ? null : keyboard.canvas.GetComponent<Canvas>();
        if (canvas != null && xrRig != null) canvas.WorldCamera = xrRig.GetComponentInChildren<Camera>(true);
        keyboard.Enable();
    }

    public void KeyboardScaling(Slider _keySlider)
    {
        var range = _keySlider.maxValue - _keySlider.minValue;
        // an empty range has no middle: keep the smallest size rather than divide by zero
        var t = range == 0 ? 0 : (_keySlider.value - _keySlider.minValue) / range;
        var s = 0.6f + 0.6f * t;
        Transform.LocalScale = new Vector3(s, s, s);
    }

    public void KeyboardSnap(Toggle _snapToggle) => snap = _snapToggle.isOn;
}
