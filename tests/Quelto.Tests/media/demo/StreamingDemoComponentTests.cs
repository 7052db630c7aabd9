/*
 * Tests the parts that belong to the streaming demo: sending a file, keyboard shortcuts, logging
 * of peers' texts and tags that follow objects. Each test wires the real components together in a
 * simulated runtime and drives them through their public actions, scripted key taps or the
 * manager's events, so no network is involved. Results are read from the runtime's log, the labels
 * and click counters once a few frames have run.
 */
using System.Numerics;
using System.Security.Cryptography;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Media;
using Quelto.TestKit;

namespace Quelto.Tests.Media.Demo;

/// <summary>The streaming demo's own pieces: its file row, its keyboard shortcuts, its log of what peers send, its tags.</summary>
public sealed class StreamingDemoComponentTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void A_chosen_file_goes_through_the_large_file_codec_and_arrives_with_its_length_and_hash()
    {
        var rt = TestRuntime.Create();
        var go = new GameObject(rt, "Files");
        var lfe = go.AddComponent<LargeFileEncoder>();
        var lfd = go.AddComponent<LargeFileDecoder>();
        var files = go.AddComponent<StreamingDemoFiles>();
        files.encoder = lfe;
        files.label = go.AddComponent<TextLabel>();
        // Joins the encoder straight to the decoder in place of a network. Both links must exist
        // before the send, or pieces would go unheard.
        lfe.OnDataByteReadyEvent += lfd.Action_ProcessData;
        lfd.OnReceivedByteArray += files.Action_FileArrived;
        // 24,293 bytes from a seeded generator, so each run sends the same content and has the
        // same hash.
        var content = new byte[3 * 8096 + 5];
        new Random(3).NextBytes(content);
        files.filePath = Path.Combine(dir.Path, "picture.bin");
        File.WriteAllBytes(files.filePath, content);
        // ToHexString gives upper case, while the log and label use lower case.
        string hash = Convert.ToHexString(SHA256.HashData(content)).ToLowerInvariant();

        files.Action_SendFile();
        rt.RunFrames(3);
        Assert.Equal(1, files.Received);
        Assert.True(rt.Log.Contains($"Large file sent: {content.Length} bytes, SHA-256 {hash}"));
        Assert.True(rt.Log.Contains($"Large file received: {content.Length} bytes, SHA-256 {hash}"));
        // The label has room for the first 16 hex digits; the log lines above carry the full hash.
        Assert.StartsWith($"Large file received: {content.Length} bytes\nSHA-256 {hash[..16]}", files.label.Text);

        // a file that is missing or too large is named and not sent
        files.filePath = Path.Combine(dir.Path, "missing.bin");
        // Refused on the spot: the label is right before any frame runs, and it names the file
        // without its folder.
        files.Action_SendFile();
        Assert.Equal("No such file: missing.bin", files.label.Text);
        files.filePath = Path.Combine(dir.Path, "picture.bin");
        // The 24,293-byte file now exceeds the limit. The frames that follow give a wrongly sent
        // file time to arrive, and Received must stay at 1.
        files.maxBytes = 100;
        files.Action_SendFile();
        rt.RunFrames(3);
        Assert.Contains("is larger than 100 bytes: not sent", files.label.Text);
        Assert.Equal(1, files.Received);
    }

    [Fact]
    public void A_shortcut_key_does_what_a_click_on_its_control_does_but_not_while_a_text_field_has_the_keyboard()
    {
        var rt = TestRuntime.Create();
        var events = EventSystem.Ensure(rt);
        var canvas = UIFactory.ScreenCanvas(rt, "Canvas");
        int clicks = 0;
        // The shortcut has to go through the control itself, so the counter in the click handler
        // shows whether it did.
        var button = UIFactory.Button(canvas.Transform, "Send", "Send [T]", Vector2.Zero, new Vector2(100, 30), () => clicks++);
        var toggle = UIFactory.Toggle(canvas.Transform, "Animate", "Animate [B]", new Vector2(0, 40), new Vector2(100, 30), isOn: true);
        var field = UIFactory.InputField(canvas.Transform, "Field", new Vector2(0, 80), new Vector2(100, 30));
        var keys = new GameObject(rt, "Keys").AddComponent<StreamingDemoKeys>();
        keys.Add(Key.T, button);
        keys.Add(Key.B, toggle);
        rt.RunFrames(1);

        // Taps are scripted and take effect in the frames run next. The toggle starts on, so one
        // press leaves it off.
        rt.Script().Tap(Key.T);
        rt.Script().Tap(Key.B);
        rt.RunFrames(2);
        Assert.Equal(1, clicks);
        Assert.False(toggle.isOn);

        // A control that cannot be clicked must not react to its key either.
        button.interactable = false;
        rt.Script().Tap(Key.T);
        rt.RunFrames(2);
        Assert.Equal(1, clicks);
        // Restored so that, in the last step, focus is the one thing left that can hold the key
        // back.
        button.interactable = true;

        events.SetSelectedGameObject(field.GameObject);   // as a click on the field does
        // The field takes the focus in the frame after it is selected, so the key must not be
        // tapped before this.
        rt.RunFrames(1);
        Assert.True(field.isFocused);
        rt.Script().Tap(Key.T);
        rt.RunFrames(2);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Each control character becomes one space, without merging or trimming: the newline gives
    /// one, the carriage return and tab give two, and the bell leaves one at the end.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("two\nlines\r\tand a bell\a", "two lines  and a bell ")]
    [InlineData("", "")]
    public void A_peers_text_is_made_one_safe_log_line(string text, string expected)
        => Assert.Equal(expected, StreamingDemoLog.Clean(text));

    [Fact]
    public void A_peers_long_text_is_cut_and_a_flood_of_texts_writes_a_few_lines_and_a_count()
    {
        Assert.Equal(new string('x', StreamingDemoLog.MaxPeerText) + "…", StreamingDemoLog.Clean(new string('x', 5000)));

        var rt = TestRuntime.Create();
        var m = new GameObject(rt, "Manager").AddComponent<LumoNetworkManager>();
        // Nothing is connected; the test raises the manager's event itself.
        m.AutoInit = false;
        var log = new GameObject(rt, "Log").AddComponent<StreamingDemoLog>();
        log.manager = m;
        // Lets the log subscribe to the manager. Texts raised before this frame would be lost.
        rt.RunFrames(1);
        // No frame runs inside the loop, so all 100 texts fall into the same second of the
        // runtime's clock.
        for (int i = 0; i < 100; i++) m.OnReceivedStringDataEvent.Invoke("text " + i);
        // Moves past the one-second window, which brings out the count and allows new lines again.
        rt.RunFrames(1, 1.1f);
        m.OnReceivedStringDataEvent.Invoke("later");
        // 100 texts less 95 left out makes 5 lines, and the later text is the sixth.
        Assert.Equal(log.peerLinesPerSecond + 1, rt.Log.Count("LAN text received: "));
        Assert.True(rt.Log.Contains("(95 more peer texts not logged)"));
        Assert.True(rt.Log.Contains("LAN text received: later"));
    }

    /// <summary>
    /// The marker writes a world position into the tag, but the canvas has a mapping of its own.
    /// Going back through the canvas to the screen must give the camera's pixel for the box, to
    /// within half a pixel.
    /// </summary>
    [Fact]
    public void A_tag_on_a_canvas_over_the_window_sits_at_the_pixel_of_what_it_marks()
    {
        var rt = TestRuntime.Create();
        rt.Screen.Width = 1000;
        rt.Screen.Height = 500;
        var cam = new GameObject(rt, "Camera").AddComponent<Camera>();
        var box = new GameObject(rt, "Box");
        box.Transform.Position = new Vector3(1, 0.5f, 6);
        var canvas = UIFactory.ScreenCanvas(rt, "Canvas");
        var tag = UIFactory.Text(canvas.Transform, "Tag", "Box", Vector2.Zero, new Vector2(80, 20));
        var marker = new GameObject(rt, "Marker").AddComponent<WorldToScreenSpace>();
        marker.reference = box.Transform;
        marker.targetRect.Add(tag.RectTransform);
        rt.RunFrames(2);
        var pixel = cam.WorldToScreenPoint(box.Transform.Position);
        var onCanvas = canvas.CanvasToScreen(canvas.WorldToCanvas(tag.Transform.Position));
        Assert.True(Vector2.Distance(new Vector2(pixel.X, pixel.Y), onCanvas) < 0.5f, $"{pixel} vs {onCanvas}");
    }
}
