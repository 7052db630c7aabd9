using System.Diagnostics;
using Klavo;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Engine.Web;
using Quelto.Interface;
using Quelto.Tests.Core.Profile;
using Quelto.TestKit;

namespace Quelto.Tests.Interface.Web;

/// <summary>
/// A headset user in a room with a real page in the web window: what is typed on the mallet keyboard or the web
/// keyboard into a note stays in the note, and reaches the page only once the page was pressed.
/// </summary>
public sealed class WebPageFocusTests : IDisposable
{
    private readonly LocalSite site = new();
    private readonly RoomFixture room = new();
    private readonly Runtime rt;
    private readonly GameObject player;

    public WebPageFocusTests()
    {
        rt = room.AddClient("Ann");
        rt.SetService(new WebViewFactory(r => new ChromiumWebView(WebBrowser.Of(r), r.Log)));
        room.H.StartClient(rt);
        Assert.True(room.H.RunUntilPlayersSpawned(rt));
        room.RunForSeconds(3.5);   // the bootstrap shows the windows and the keyboard; the keys are built one a frame
        player = RoomFixture.LocalPlayer(rt).GameObject;
    }

    public void Dispose()
    {
        rt.Quit();
        site.Dispose();
    }

    private void WaitFor(Func<bool> condition, string what, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            room.RunForSeconds(1 / 60.0);
            if (condition()) return;
            Thread.Sleep(5);
        }
        Assert.Fail("Timed out waiting for " + what);
    }

    private string? Eval(ChromiumWebView view, string expression)
    {
        var t = view.EvaluateAsync(expression);
        WaitFor(() => t.IsCompleted, "the page to answer");
        return t.Result;
    }

    private Toggle BarToggle(string name) => player.GetComponentsInChildren<Toggle>(true).Single(t => t.GameObject.Name == name);

    [Fact]
    public void A_note_typed_on_the_mallet_or_web_keyboard_while_the_web_window_is_open_does_not_reach_the_page()
    {
        var url = site.Page("/form", "<html><body style='margin:0'><input id='q' autofocus style='width:600px;height:60px'>" +
            "<script>window.keys=[];addEventListener('keydown',e=>keys.push(e.key));</script></body></html>");
        BarToggle("Website Toggle").isOn = true;
        room.RunForSeconds(0.1);
        var web = player.GetComponentInChildren<WebviewWindow>(true)!;
        var page = web._webViewTemplate!;
        var view = (ChromiumWebView)page.WebView;
        web.urlInputField!.text = url;
        web.ButtonEnter_isClicked();
        WaitFor(() => view.Status == WebViewStatus.Loaded && page.PageTexture != null, "the page to load");
        Assert.Equal("true", Eval(view, "document.activeElement === document.getElementById('q')"));

        BarToggle("Notepad Toggle").isOn = true;
        room.RunForSeconds(0.1);
        var notes = player.GetComponentsInChildren<InputField>(true).Single(f => f.GameObject.Name == "Notes Input Field");
        notes.Select();
        room.RunForSeconds(0.05);
        var keyboard = player.GetComponentInChildren<Keyboard>(true)!;
        Assert.Same(notes, keyboard.displayText);
        foreach (var c in "secret") keyboard.keys!.First(k => k.character == c.ToString()).PressKey();
        keyboard.Backspace();
        keyboard.Submit();
        var pad = player.GetComponentInChildren<WebViewKeyboard>(true)!;
        pad._keyboard!.Press("!");
        room.RunForSeconds(0.2);
        Assert.Equal("secre", notes.text);
        Thread.Sleep(300);
        Assert.Equal("0", Eval(view, "keys.length"));
        Assert.Equal("\"\"", Eval(view, "document.getElementById('q').value"));
        Assert.False(page.HasFocus);

        // once the page is pressed the same keys go to the page, and no longer to the note
        var before = notes.text;
        EventSystem.Current(rt)!.SetSelectedGameObject(page.GameObject);
        room.RunForSeconds(0.05);
        keyboard.keys!.First(k => k.character == "o").PressKey();
        pad._keyboard!.Press("k");
        WaitFor(() => Eval(view, "document.getElementById('q').value") == "\"ok\"", "the page's field to take the keys");
        Assert.Equal(before, notes.text);
    }
}
