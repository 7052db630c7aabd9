/*
 * Checks the bridge that sends presses of an on-screen keyboard either to the selected input field
 * or to the web page that has the focus. The test framework constructs the class anew for each
 * test, so the runtime, the two fields, the recording view and the change list start fresh. The
 * constructor wires the bridge before it runs the first frame, and the tests use the keyboard
 * after that. Select changes the target and Keys presses keys; results are read from the field
 * texts, the change list and the keys and calls recorded by the view.
 */
using System.Numerics;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Engine.Web;
using Quelto.Interface;
using Quelto.TestKit;

namespace Quelto.Tests.Interface.Keys;

public sealed class WebViewKeyboardTests
{
    private readonly Runtime rt = TestRuntime.Create(RuntimePlatform.Android);
    private readonly EventSystem es;
    private readonly Canvas canvas;
    private readonly WebViewKeyboard bridge;
    private readonly RecordingWebView view = new();
    private readonly CanvasWebView web;
    private readonly InputField field;
    private readonly InputField url;
    /// <summary>
    /// Holds each value the first field reports, in order, so a missing or doubled notification
    /// shows even when the final text is right. The url field is not recorded.
    /// </summary>
    private readonly List<string> changes = new();

    public WebViewKeyboardTests()
    {
        rt.Screen.Width = 1280;
        rt.Screen.Height = 720;
        es = EventSystem.Ensure(rt);
        canvas = UIFactory.ScreenCanvas(rt, "Canvas");
        // The multi-line type lets Enter add a line break to the text, which the routing test
        // relies on.
        field = UIFactory.InputField(canvas.Transform, "Field", new Vector2(0, 0), new Vector2(300, 40), lineType: LineType.MultiLineNewline);
        field.onValueChanged.AddListener(changes.Add);
        url = UIFactory.InputField(canvas.Transform, "Url", new Vector2(0, 100), new Vector2(300, 40));
        web = new GameObject(rt, "CanvasWebView").AddComponent<CanvasWebView>();
        web.WebView = view;
        var holder = new GameObject(rt, "Keyboard Holder");
        bridge = holder.AddComponent<WebViewKeyboard>();
        bridge.parentObject = holder.Transform;
        bridge._webViewTemplate = web;
        bridge.urlInputField = url;
        rt.RunFrames(1);
    }

    /// <summary>
    /// The event system's selection is set first because the bridge looks it up when it is told of
    /// the click. In the reverse order it would take the previous selection.
    /// </summary>
    private void Select(GameObject? go) { es.SetSelectedGameObject(go); bridge.InputField_isClicked(); }

    private void Keys(params string[] keys) { foreach (var k in keys) bridge._keyboard!.Press(k); }

    [Fact]
    public void Keyboard_is_placed_under_its_parent()
    {
        var t = bridge._keyboard!.Transform;
        Assert.Same(bridge.parentObject, t.Parent);
        Assert.Equal(new Vector3(2000, 2000, 1), t.LocalScale);
        Assert.Equal(new Vector3(0, -265, 0), t.LocalPosition);
        // Rotations are compared by the angle between them, since rounding, or a quaternion with
        // all signs reversed, can describe the same rotation with different numbers.
        Assert.True(Quat.Angle(Quat.Euler(new Vector3(0, 180, 0)), t.LocalRotation) < 0.01f);
    }

    [Fact]
    public void Before_a_field_is_selected_keys_reach_the_page_only_while_it_has_the_focus()
    {
        // With neither a field chosen nor the page focused, "g" goes nowhere; it is not kept and
        // delivered once the page gets the focus.
        Keys("g");
        Assert.Empty(view.Keys);
        es.SetSelectedGameObject(web.GameObject);   // as pressing the page does
        Keys("h", "Enter");
        Assert.Equal(new[] { "h", "Enter" }, view.Keys);
        Assert.Equal("", field.text);
        Assert.Empty(changes);
    }

    [Fact]
    public void A_key_goes_to_the_selected_field_or_to_the_page_that_has_the_focus_never_to_both()
    {
        Select(field.GameObject);
        // Seven presses give five changes: "ok" is added in one go, Backspace takes only the "k",
        // and the up and down arrows leave the text alone.
        Keys("h", "i", "Enter", "ok", "Backspace", "ArrowUp", "ArrowDown");
        Assert.Empty(view.Keys);
        Assert.Equal("hi\no", field.text);
        Assert.Equal(new[] { "h", "hi", "hi\n", "hi\nok", "hi\no" }, changes);

        // pressing the page takes the focus; the keyboard's own keys keep it there
        es.SetSelectedGameObject(web.GameObject);
        // Selecting one of the keyboard's own buttons moves the event system's selection off the
        // page, as a real press would. The page must still count as focused after the next frame,
        // or typing into it would stop after one key.
        es.SetSelectedGameObject(bridge._keyboard!.GetComponentInChildren<Button>()!.GameObject);
        rt.RunFrames(1);
        Assert.True(web.HasFocus);
        Keys("x", "Backspace");
        Assert.Equal(new[] { "x", "Backspace" }, view.Keys);
        Assert.Equal("hi\no", field.text);

        // selecting the field again takes it back
        Select(field.GameObject);
        rt.RunFrames(1);
        Assert.False(web.HasFocus);
        Keys("y");
        Assert.Equal("hi\noy", field.text);
        Assert.Equal(new[] { "x", "Backspace" }, view.Keys);
    }

    [Fact]
    public void Backspace_on_an_empty_field_leaves_it_empty_and_clear_empties_it()
    {
        Select(field.GameObject);
        Keys("Backspace");
        Assert.Equal("", field.text);
        // Checked before any letter is typed, because "a" and "b" would add entries. Backspace on
        // empty text must not report a change.
        Assert.Empty(changes);
        Keys("a", "b", "Clear");
        Assert.Equal("", field.text);
        Assert.Empty(view.Keys);
    }

    [Fact]
    public void Arrows_move_the_caret_within_the_text_but_typing_appends_at_the_end()
    {
        Select(field.GameObject);
        Keys("a", "b", "c");
        Assert.Equal(3, field.caretPosition);
        // Two steps left take the caret from 3 to 1, yet "x" still lands at the end: "abcx", not
        // "axbc".
        Keys("ArrowLeft", "ArrowLeft");
        Assert.Equal(1, field.caretPosition);
        Keys("x");
        Assert.Equal("abcx", field.text);
        // Five steps are more than the four characters of "abcx", so the caret has to stop at 0
        // wherever it stood.
        Keys("ArrowLeft", "ArrowLeft", "ArrowLeft", "ArrowLeft", "ArrowLeft");
        Assert.Equal(0, field.caretPosition);
        Keys("ArrowRight");
        Assert.Equal(1, field.caretPosition);
        // From 1 only three steps are left to the end at 4; the other six must have no effect.
        // Caret moves add nothing to the change list either.
        for (var i = 0; i < 9; i++) Keys("ArrowRight");
        Assert.Equal(field.text.Length, field.caretPosition);
        Keys("ArrowUp", "ArrowDown");
        Assert.Equal(field.text.Length, field.caretPosition);
        Assert.Equal(new[] { "a", "ab", "abc", "abcx" }, changes);
    }

    [Fact]
    public void Selection_follows_the_event_system_and_an_object_without_a_field_forgets_it()
    {
        Select(field.GameObject);
        Keys("a");
        Select(url.GameObject);
        Keys("b");
        Assert.Equal("a", field.text);
        Assert.Equal("b", url.text);
        // The canvas carries no input field, so the bridge drops its target and "c" is lost
        // instead of going to the url field chosen before. Selecting nothing does the same for
        // "d".
        Select(canvas.GameObject);
        Keys("c");
        Select(null);
        Keys("d");
        Assert.Equal(("a", "b"), (field.text, url.text));
        Assert.Empty(view.Keys);
    }

    [Fact]
    public void Navigation_buttons_drive_the_view_and_show_its_address()
    {
        // Two addresses are loaded so that Back and Forward each have somewhere to go. The call
        // list is compared as a whole at the end, so a refused address that got through would
        // appear as an extra Load.
        url.text = "https://one.example";
        bridge.ButtonEnter_isClicked();
        url.text = "https://two.example";
        bridge.ButtonEnter_isClicked();
        bridge.ButtonBack_isClicked();
        Assert.Equal("https://one.example", url.text);
        bridge.ButtonForward_isClicked();
        Assert.Equal("https://two.example", url.text);
        bridge.ButtonRefresh_isClicked();
        Assert.Equal("https://two.example", url.text);
        url.text = "javascript:alert(1)";
        bridge.ButtonEnter_isClicked(); // refused: not a web address
        Assert.Equal(new[] { "Load https://one.example", "Load https://two.example", "Back", "Forward", "Reload" }, view.Calls);
    }

    [Fact]
    public void Follows_the_main_camera_two_decimetres_above_the_eyes()
    {
        var cam = new GameObject(rt, "Eye");
        cam.Tag = "MainCamera";
        cam.AddComponent<Engine.Camera>();
        // Eyes at height 1.6 put the holder at 1.8, with x and z unchanged.
        cam.Transform.Position = new Vector3(1, 1.6f, -2);
        rt.RunFrames(1);
        Assert.True(Vector3.Distance(new Vector3(1, 1.8f, -2), bridge.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void Without_a_web_view_the_field_still_gets_the_keys()
    {
        // Removed after start-up, so the keyboard already exists. Typing must go on without the
        // view, and Back must do nothing rather than throw.
        bridge._webViewTemplate = null;
        Select(field.GameObject);
        Keys("z");
        Assert.Equal("z", field.text);
        bridge.ButtonBack_isClicked();
        Assert.Empty(view.Calls);
    }

    [Fact]
    public void Headless_room_server_creates_no_keyboard()
    {
        // Needs a runtime of its own, because the shared one is an Android client and already has
        // a keyboard.
        var server = TestRuntime.Create(RuntimePlatform.LinuxPlayer);
        var b = new GameObject(server, "Holder").AddComponent<WebViewKeyboard>();
        server.RunFrames(2);
        Assert.Null(b._keyboard);
        Assert.Empty(server.FindObjectsOfType<WebKeyboard>());
    }

    [Fact]
    public void Progress_label_reads_percent()
    {
        bridge.progress = UIFactory.Text(canvas.Transform, "Progress", "", Vector2.Zero, new Vector2(100, 30));
        bridge.WebView_LoadProgressChanged(view, 0.5f);
        Assert.Equal("50 %", bridge.progress.Text);
    }

    [Fact]
    public void Test_connector_types_A_at_start_and_every_frame()
    {
        // Hides the class's field of the same name. Presses are read from this view's own
        // recorder, so the bridge and its view play no part.
        var web = new GameObject(rt, "Other View").AddComponent<CanvasWebView>();
        var recorder = (RecordingWebView)web.WebView;
        new GameObject(rt, "Connector").AddComponent<KeyboardConnector>()._webViewTemplate = web;
        rt.RunFrames(3);
        // A lower bound of one key per frame; the key typed at start may come on top of it.
        Assert.True(recorder.Keys.Count >= 3);
        Assert.All(recorder.Keys, k => Assert.Equal("A", k));
    }
}
