namespace Quelto.Engine.Web;

/// <summary>
/// A web view without a browser: it keeps an address history for back and forward, counts zoom
/// steps, and records every call in <see cref="Calls"/> (in order) so a caller's effect can be checked.
/// </summary>
public sealed class RecordingWebView : IWebView
{
    private readonly List<string> history = new();
    private int current = -1;

    /// <summary>Every call as "Load ADDRESS", "Back", "Forward", "Reload", "ZoomIn", "ZoomOut", "Key TEXT" or "SelectAll".</summary>
    public List<string> Calls { get; } = new();

    /// <summary>Just the key texts, in order.</summary>
    public List<string> Keys { get; } = new();

    public int ZoomLevel { get; private set; }

    public string Url => current < 0 ? "" : history[current];

    public event EventHandler<float>? LoadProgressChanged;

    public void LoadUrl(string url)
    {
        Calls.Add("Load " + url);
        // a new page drops the forward part of the history, as browsers do
        if (current + 1 < history.Count) history.RemoveRange(current + 1, history.Count - current - 1);
        history.Add(url ?? "");
        current = history.Count - 1;
        LoadProgressChanged?.Invoke(this, 1f);
    }

    public void GoBack()
    {
        Calls.Add("Back");
        if (current > 0) current--;
    }

    public void GoForward()
    {
        Calls.Add("Forward");
        if (current + 1 < history.Count) current++;
    }

    public void Reload()
    {
        Calls.Add("Reload");
        if (current >= 0) LoadProgressChanged?.Invoke(this, 1f);
    }

    public void ZoomIn() { Calls.Add("ZoomIn"); ZoomLevel++; }
    public void ZoomOut() { Calls.Add("ZoomOut"); ZoomLevel--; }

    public void HandleKeyboardInput(string key)
    {
        Calls.Add("Key " + key);
        Keys.Add(key);
    }

    public void SelectAll() => Calls.Add("SelectAll");
}
