using System.Globalization;
using System.Numerics;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Engine.Web;

namespace Quelto.Interface;

/// <summary>
/// Places the web view's on-screen keyboard and sends each of its keys to where the typing goes: to the page while
/// the page has the focus (it was pressed last), otherwise to the text field the user selected last (fields call
/// <see cref="InputField_isClicked"/> when selected). A key never goes to both, so a room name, a password or a note
/// typed with it never reaches a page.
/// </summary>
public class WebViewKeyboard : Behaviour
{
    public Transform? parentObject;
    public CanvasWebView? _webViewTemplate;
    public InputField? urlInputField;
    public TextLabel? progress;
    public Vector3 localScale = new(2000, 2000, 1);
    public Vector3 localPos = new(0, -265, 0);
    public Vector3 localEangles = new(0, 180, 0);
    public WebKeyboard? _keyboard;
    public InputField? _inputField;

    private IWebView? View => _webViewTemplate == null ? null : _webViewTemplate.WebView;

    // the room server draws nothing and has nobody to type
    private bool Headless => Runtime.Platform == RuntimePlatform.LinuxPlayer;

    protected override void Start()
    {
        if (Headless) return;
        _keyboard = WebKeyboard.Instantiate(Runtime);
        _keyboard.Transform.SetParent(parentObject, false);
        _keyboard.Transform.LocalScale = localScale;
        _keyboard.Transform.LocalPosition = localPos;
        _keyboard.Transform.LocalEulerAngles = localEangles;
        _keyboard.Fit();
        _keyboard.InputReceived += ToWebPage;
        _keyboard.InputReceived += Testing;
    }

    protected override void Update()
    {
        if (Headless) return;
        var cam = Camera.Main(Runtime);
        if (cam == null) return;
        Transform.Position = cam.Transform.Position + new Vector3(0, 0.2f, 0);
    }

    protected override void OnDestroy()
    {
        if (_keyboard == null) return;
        _keyboard.InputReceived -= ToWebPage;
        _keyboard.InputReceived -= Testing;
    }

    /// <summary>Whether the page has the focus: then the keys are the page's alone.</summary>
    public bool PageHasFocus => _webViewTemplate != null && _webViewTemplate.HasFocus && _webViewTemplate.GameObject.ActiveInHierarchy;

    private void ToWebPage(object? sender, WebKeyEventArgs e)
    {
        if (!PageHasFocus) return;
        View?.HandleKeyboardInput(e.Value);
        // the pressed key took the selection; the page takes it back, so the computer's keyboard still types into it
        if (EventSystem.Current(Runtime) is { } es && es.CurrentSelectedGameObject != _webViewTemplate!.GameObject)
            es.SetSelectedGameObject(_webViewTemplate.GameObject);
    }

    /// <summary>Edits the remembered field with one key from the web view's keyboard (unless the page has the focus).</summary>
    public void Testing(object? sender, WebKeyEventArgs e)
    {
        var field = _inputField;
        if (field == null || PageHasFocus) return;
        var k = e.Value ?? "";
        var text = field.text;
        switch (k)
        {
            case "Backspace":
                if (text.Length > 0) field.text = text[..^1];
                break;
            case "Enter":
                field.text = text + "\n";
                break;
            case "Clear":
                // a key word, like the others: it empties the field rather than typing its name
                field.text = "";
                break;
            case "ArrowLeft":
                field.caretPosition = field.caretPosition - 1;
                break;
            case "ArrowRight":
                field.caretPosition = field.caretPosition + 1;
                break;
            case "ArrowUp":
            case "ArrowDown":
                break;
            default:
                // typed text goes to the end, whatever the caret: the page keeps its own caret
                field.text = text + k;
                break;
        }
    }

    public void WebView_LoadProgressChanged(object? sender, float value)
    {
        if (progress != null) progress.Text = (value * 100).ToString(CultureInfo.InvariantCulture) + " %";
    }

    /// <summary>Remembers the text field of the object selected now (none if it has no field).</summary>
    public void InputField_isClicked()
    {
        var selected = EventSystem.Current(Runtime)?.CurrentSelectedGameObject;
        _inputField = selected == null ? null : selected.GetComponent<InputField>();
    }

    public void ButtonEnter_isClicked()
    {
        if (urlInputField == null) return;
        // the address field takes any typing; only web addresses reach the view
        var address = WebAddress.Normalise(urlInputField.text);
        if (address == null)
        {
            Runtime.Log.Warning("Only http and https addresses can be opened.");
            _webViewTemplate?.ShowNotice(WebviewWindow.RefusedMessage + ": " + urlInputField.text);
            return;
        }
        View?.LoadUrl(address);
    }

    public void ButtonBack_isClicked() => Navigate(v => v.GoBack());
    public void ButtonForward_isClicked() => Navigate(v => v.GoForward());
    public void ButtonRefresh_isClicked() => Navigate(v => v.Reload());

    private void Navigate(Action<IWebView> go)
    {
        var view = View;
        if (view == null) return;
        go(view);
        if (urlInputField != null) urlInputField.text = view.Url;
    }
}

/// <summary>Types "A" into its web view at start and on every frame, to see keys arrive on a page.</summary>
public class KeyboardConnector : Behaviour
{
    public CanvasWebView? _webViewTemplate;

    protected override void Start() => Send();
    protected override void Update() => Send();

    private void Send()
    {
        if (_webViewTemplate != null) _webViewTemplate.WebView.HandleKeyboardInput("A");
    }
}
