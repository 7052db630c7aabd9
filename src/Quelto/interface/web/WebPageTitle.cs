using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Engine.Web;

namespace Quelto.Interface;

/// <summary>Shows the title of the page in a web window's header, after the window's own name.</summary>
public class WebPageTitle : Behaviour
{
    public CanvasWebView? webView;
    public TextLabel? label;
    public string windowName = "Web browser";

    protected override void Update()
    {
        if (label == null || webView == null) return;
        var title = webView.WebView.Title;
        var text = string.IsNullOrWhiteSpace(title) ? windowName : windowName + " - " + title;
        if (label.Text != text) label.Text = text;
    }
}
