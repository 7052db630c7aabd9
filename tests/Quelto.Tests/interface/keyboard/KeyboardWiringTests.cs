/*
 * Joins simulated rooms and checks which text field or web page receives the keys of the mallet
 * keyboard and of the web window's on-screen keyboard. Player brings in a headset user, waits
 * until the keys are built and holds the references that the first three tests drive; the last
 * test sets up a desktop client itself. A test selects a field or the page, lets simulated time
 * pass so that the change is noticed, then presses keys and sees where they landed. The recording
 * web view supplies the calls made on the page.
 */
using System.Numerics;
using Klavo;
using Quelto.Core;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Engine.Web;
using Quelto.Interface;
using Quelto.Net.Testing;
using Quelto.Scenes;
using Quelto.Tests.Core.Profile;
using Quelto.TestKit;

namespace Quelto.Tests.Interface.Keys;

/// <summary>The keyboards as the player template and the lobby wire them, on real scenes.</summary>
public sealed class KeyboardWiringTests
{
    /// <summary>A headset user in a room, with the windows and the mallet keyboard shown.</summary>
    private sealed class Player
    {
        public readonly RoomFixture Room = new();
        public readonly Runtime Rt;
        public readonly GameObject Root;
        public readonly Keyboard Keyboard;
        public readonly KeyboardListener Listener;
        public readonly WebviewWindow Web;
        public readonly WebViewKeyboard WebKeys;
        public readonly RecordingWebView View;
        public readonly Toggle WebToggle;

        public Player()
        {
            Rt = Room.Join("Ann");
            Room.RunForSeconds(3.5);   // the bootstrap shows the windows and the keyboard after 2 s; the keys are built one a frame
            Root = RoomFixture.LocalPlayer(Rt).GameObject;
            // The argument true makes the search include inactive objects, so the lookups do not
            // depend on which windows are open at this moment.
            Keyboard = Root.GetComponentInChildren<Keyboard>(true)!;
            Listener = Keyboard.GetComponent<KeyboardListener>()!;
            Web = Root.GetComponentInChildren<WebviewWindow>(true)!;
            WebKeys = Root.GetComponentInChildren<WebViewKeyboard>(true)!;
            // The cast works only while the room supplies a recording web view; with another kind
            // the constructor throws here, before a test starts.
            View = (RecordingWebView)Web._webViewTemplate!.WebView;
            WebToggle = Root.GetComponentsInChildren<Toggle>(true).Single(t => t.GameObject.Name == "Website Toggle");
            // These two checks guard the wait above: if the keyboard were late, the failure would
            // show here and not as a missing key later.
            Assert.True(Keyboard.GameObject.ActiveInHierarchy);
            Assert.True(Keyboard.initialized);
        }

        public InputField Url => Web.urlInputField!;

        public void OpenWebWindow(bool open)
        {
            // Goes through the toggle, as a user would, and then runs the room for 0.1 s so that
            // the window has followed before the caller looks at it.
            WebToggle.isOn = open;
            Room.RunForSeconds(0.1);
        }

        /// <summary>
        /// Looks a key up by its unshifted, case-sensitive character and throws if the layout has
        /// none.
        /// </summary>
        public LetterKey KeyOf(string character) => Keyboard.keys!.First(k => k.character == character);
    }

    [Fact]
    public void Selecting_the_address_field_hands_it_to_both_keyboards_and_brings_the_mallet_keyboard_before_the_eyes()
    {
        var p = new Player();
        p.OpenWebWindow(true);
        var display = p.Keyboard.displayText;
        // The state before selection matters: if the keyboard already wrote to the address field,
        // the checks after Select would prove nothing.
        Assert.NotSame(p.Url, display);
        Assert.Same(p.Web._webViewTemplate, p.Listener._webViewTemplate);
        Assert.Same(p.Web._webViewTemplate, p.WebKeys._webViewTemplate);
        Assert.Same(p.Url, p.WebKeys.urlInputField);

        p.Url.Select();
        p.Room.RunForSeconds(0.05);
        Assert.Same(p.Url, p.Keyboard.displayText);
        Assert.Same(p.Url, p.WebKeys._inputField);
        var eye = p.Root.GetComponentInChildren<XRCameraReference>(true)!.Transform;
        // The snap offset is given in the eye's own space, so it has to pass through the eye's
        // transform to become a world position. The comparison allows 0.1 mm for rounding.
        var expected = eye.TransformPoint(p.Listener.snapPositionOffset);
        Assert.True(Vector3.Distance(expected, p.Listener.moveKeyboard!.Position) < 1e-4f,
            $"keyboard at {p.Listener.moveKeyboard.Position}, expected {expected}");
        // the keyboard moved is the player's own, not something else under the keyboard holder
        Assert.Same(p.Keyboard.Transform, p.Listener.moveKeyboard);
        LogAssert.NoUnexpectedErrors(p.Room.H.Peers);
    }

    [Fact]
    public void Mallet_keys_type_into_the_selected_field_only_and_reach_the_page_only_while_it_has_the_focus()
    {
        var p = new Player();
        p.OpenWebWindow(true);
        p.Url.Select();
        p.Room.RunForSeconds(0.05);
        // The field goes from "q" to empty to "w", so the single "w" left shows that both typing
        // and Backspace reached it.
        p.KeyOf("q").PressKey();
        p.Keyboard.Backspace();
        p.KeyOf("w").PressKey();
        Assert.Equal("w", p.Url.text);
        p.Keyboard.Submit();   // Enter opens what the field holds
        // Only the start and the end of the call are compared, which leaves room for whatever the
        // window puts in front of the typed "w".
        Assert.Contains(p.View.Calls, c => c.StartsWith("Load ", StringComparison.Ordinal) && c.EndsWith("w", StringComparison.Ordinal));
        Assert.Empty(p.View.Keys);   // the address field has the focus, not the page

        // the page takes the focus when it is pressed
        var page = p.Web._webViewTemplate!;
        // Selecting the page's object in the event system stands in for the press, and the frames
        // run after it let the focus change arrive.
        EventSystem.Current(p.Rt)!.SetSelectedGameObject(page.GameObject);
        p.Room.RunForSeconds(0.05);
        Assert.True(page.HasFocus);
        p.KeyOf("e").PressKey();
        p.Keyboard.Submit();
        Assert.Equal(new[] { "e", "Enter" }, p.View.Keys);
        // Clearing reaches the page as two calls in this order: everything is selected first, then
        // the Clear key is sent.
        p.Keyboard.SetText("");
        Assert.Equal(new[] { "SelectAll", "Key Clear" }, p.View.Calls.TakeLast(2));

        // with the window closed the page hears nothing
        p.OpenWebWindow(false);
        // Counts the calls after the window has closed, so calls made by the closing itself are
        // not blamed on the key.
        int before = p.View.Calls.Count;
        p.KeyOf("r").PressKey();
        Assert.Equal(before, p.View.Calls.Count);
        LogAssert.NoUnexpectedErrors(p.Room.H.Peers);
    }

    [Fact]
    public void The_web_windows_own_keyboard_hangs_below_it_and_types_into_the_address_field_or_the_page_whichever_has_the_focus()
    {
        var p = new Player();
        p.OpenWebWindow(true);
        var pad = p.WebKeys._keyboard!;
        Assert.NotNull(pad);
        Assert.Same(p.WebKeys.parentObject, pad.Transform.Parent);
        Assert.True(pad.Transform.IsChildOf(p.Web.Transform), "the on-screen keyboard opens and closes with the window");
        Assert.True(pad.GetComponentsInChildren<Button>(true).Length >= 50, "the keyboard has its keys");

        // The web window is open but neither the field nor the page is selected, so "x" must be
        // dropped and not kept for the field selected next.
        pad.Press("x");   // nothing selected yet: nowhere
        Assert.Equal("", p.Url.text);
        p.Url.Select();
        p.Room.RunForSeconds(0.05);
        pad.Press("y");
        Assert.Equal("y", p.Url.text);
        // Moving the focus redirects the same keyboard: "z" goes to the page while the field keeps
        // its "y".
        EventSystem.Current(p.Rt)!.SetSelectedGameObject(p.Web._webViewTemplate!.GameObject);
        p.Room.RunForSeconds(0.05);
        pad.Press("z");
        Assert.Equal("y", p.Url.text);
        Assert.Equal(new[] { "z" }, p.View.Keys);
        LogAssert.NoUnexpectedErrors(p.Room.H.Peers);
    }

    [Fact]
    public void The_server_copy_of_a_player_places_no_keyboard_and_a_desktop_user_has_no_mallet_keyboard_but_can_select_fields()
    {
        var room = new RoomFixture();
        var desk = room.AddClient("Dee");
        // The platform is set before the client starts, so the whole join runs as a desktop user.
        desk.Platform = RuntimePlatform.WindowsPlayer;
        room.H.StartClient(desk);
        Assert.True(room.H.RunUntilPlayersSpawned(desk));
        room.RunForSeconds(2.5);

        foreach (var keys in room.Server.FindObjectsOfType<WebViewKeyboard>(true))
            Assert.Null(keys._keyboard);
        // Searches the whole server scene, inactive objects included, and so covers keyboards that
        // no WebViewKeyboard refers to.
        Assert.Null(room.Server.FindObjectOfType<WebKeyboard>(true));

        var root = RoomFixture.LocalPlayer(desk).GameObject;
        var keyboard = root.GetComponentInChildren<Keyboard>(true)!;
        // The desktop user's tree still contains the mallet keyboard, but inactive; code that
        // searches for it must expect to find it.
        Assert.False(keyboard.GameObject.ActiveInHierarchy);
        root.GetComponentsInChildren<Toggle>(true).Single(t => t.GameObject.Name == "Website Toggle").isOn = true;
        room.RunForSeconds(0.1);
        var url = root.GetComponentInChildren<WebviewWindow>(true)!.urlInputField!;
        // Position and target field are noted before Select, so the comparison below shows that
        // selecting a field leaves the inactive keyboard alone.
        var (before, display) = (keyboard.Transform.Position, keyboard.displayText);
        url.Select();
        room.RunForSeconds(0.05);
        Assert.Equal((before, display), (keyboard.Transform.Position, keyboard.displayText));
        Assert.Same(url, root.GetComponentInChildren<WebViewKeyboard>(true)!._inputField);
        LogAssert.NoUnexpectedErrors(room.H.Peers);
    }
}
