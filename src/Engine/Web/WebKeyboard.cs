namespace Quelto.Engine.Web;

public sealed class WebKeyEventArgs : EventArgs
{
    public WebKeyEventArgs(string value) => Value = value;

    /// <summary>A text to type or a key name ("Backspace", "Enter", "Clear", "ArrowLeft", …).</summary>
    public string Value { get; }
}

/// <summary>
/// The web view's on-screen keyboard. Its keys are drawn and hit by the host; here a press is
/// <see cref="Press"/>, which raises <see cref="InputReceived"/> to every subscriber in order.
/// </summary>
public class WebKeyboard : Behaviour
{
    public event EventHandler<WebKeyEventArgs>? InputReceived;

    public static WebKeyboard Instantiate(Runtime rt) => new GameObject(rt, "WebViewKeyboard").AddComponent<WebKeyboard>();

    public void Press(string key) => InputReceived?.Invoke(this, new WebKeyEventArgs(key));
}
