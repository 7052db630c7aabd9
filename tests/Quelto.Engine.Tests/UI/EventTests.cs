/*
 * Checks how UI events treat their listeners: exceptions, removal, payloads and what happens to
 * wiring when an object is copied. The first tests invoke event objects directly, while the later
 * ones go through a button, by Press or by a simulated mouse click. Listeners record into local
 * lists and counters, which are then compared with the expected calls.
 */
using System.Numerics;
using Quelto.Engine.UI;
using Quelto.TestKit;

namespace Quelto.Engine.Tests.UI;

public class EventTests
{
    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        var rt = TestRuntime.Create();
        // The event reports a listener's exception to this log, which the test searches
        // afterwards.
        var e = new StringEvent { Log = rt.Log };
        var got = new List<string>();
        e.AddListener(s => got.Add("first " + s));
        e.AddListener(_ => throw new InvalidOperationException("boom"));
        e.AddListener(s => got.Add("third " + s));
        e.Invoke("x");
        Assert.Equal(new[] { "first x", "third x" }, got);
        Assert.True(rt.Log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void Listeners_can_be_removed_and_payload_events_carry_their_values()
    {
        var bytes = new ByteArrayEvent();
        var colors = new ColorEvent();
        var seen = new List<object>();
        // The delegate is kept in a variable so that RemoveListener is given the same one that was
        // added.
        Action<byte[]> onBytes = b => seen.Add(b.Length);
        bytes.AddListener(onBytes);
        colors.AddListener(c => seen.Add(c));
        bytes.Invoke(new byte[3]);
        bytes.RemoveListener(onBytes);
        bytes.Invoke(new byte[5]);
        colors.Invoke(Color.Red);
        // The 5-byte payload is missing because its listener was gone by then; only the length 3
        // and the colour arrive.
        Assert.Equal(new object[] { 3, Color.Red }, seen);
        Assert.Equal(0, bytes.ListenerCount);
    }

    /// <summary>
    /// Lives on the button's own object, so copying the button copies it too and a listener bound
    /// to Hit has a counterpart to be redirected to.
    /// </summary>
    public sealed class Counter : Behaviour
    {
        public int Count;
        public void Hit() => Count++;
    }

    [Fact]
    public void A_copied_button_gets_its_own_listeners_and_methods_wired_inside_the_copy_follow_it()
    {
        var f = new UiFixture();
        var canvas = f.ScreenCanvas();
        var b = UIFactory.Button(canvas.Transform, "row", "Row", Vector2.Zero, new Vector2(200, 50));
        var counter = b.GameObject.AddComponent<Counter>();
        b.onClick.AddListener(counter.Hit);
        var copy = f.Rt.Instantiate(b.GameObject, canvas.Transform);
        var copyButton = copy.GetComponent<Button>()!;
        var copyCounter = copy.GetComponent<Counter>()!;
        int extra = 0;
        copyButton.onClick.AddListener(() => extra++);
        b.Press();
        // Pressing the source reaches its own counter only: the listener added to the copy is not
        // shared back.
        Assert.Equal((1, 0, 0), (counter.Count, copyCounter.Count, extra));
        copyButton.Press();
        // The copied listener now targets the copy's Counter, so the source's count stays at 1
        // while the copy's count and the extra listener each go up once.
        Assert.Equal((1, 1, 1), (counter.Count, copyCounter.Count, extra));
        Assert.IsType<RectTransform>(copy.Transform);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_frame_goes_on()
    {
        var f = new UiFixture();
        var canvas = f.ScreenCanvas();
        var b = UIFactory.Button(canvas.Transform, "b", "B", Vector2.Zero, new Vector2(200, 50));
        b.onClick.AddListener(() => throw new InvalidOperationException("handler failed"));
        int after = 0;
        b.onClick.AddListener(() => after++);
        // Goes through simulated input rather than Press, so the exception is raised while the
        // event system is handling a frame.
        f.Click(b);
        Assert.Equal(1, after);
        Assert.True(f.Rt.Log.Contains("handler failed", LogLevel.Error));
    }
}
