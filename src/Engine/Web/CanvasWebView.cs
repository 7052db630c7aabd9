namespace Quelto.Engine.Web;

/// <summary>
/// The canvas component that carries an embedded web view. Without a browser on the machine it
/// carries a <see cref="RecordingWebView"/>; a host with a browser puts its own view here.
/// </summary>
public class CanvasWebView : Behaviour
{
    public IWebView WebView { get; set; } = new RecordingWebView();
}
