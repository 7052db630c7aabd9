/*
 * Checks how presses, drags, scrolling and selection reach UI elements from a mouse, a touch or a
 * hand-held ray. Each test lays out controls on a screen or world canvas, feeds pointer input and
 * runs frames, then looks at listener counts, logged events or the pointer's current hit. A press
 * and its release are given in separate steps, because a click needs both to be seen on the same
 * element. Screen targets come from UiFixture.PixelOf, while rays are aimed at world points.
 */
using System.Numerics;
using Quelto.Engine.UI;
using Quelto.TestKit;

namespace Quelto.Engine.Tests.UI;

public class PointerTests
{
    [Fact]
    public void Pointer_up_goes_to_the_pressed_element_even_when_released_over_another()
    {
        var f = new UiFixture();
        var canvas = f.ScreenCanvas();
        var a = UIFactory.Button(canvas.Transform, "a", "A", new Vector2(-200, 0), new Vector2(150, 60));
        var b = UIFactory.Button(canvas.Transform, "b", "B", new Vector2(200, 0), new Vector2(150, 60));
        var la = a.GameObject.AddComponent<PointerLog>();
        var lb = b.GameObject.AddComponent<PointerLog>();
        int clicksA = 0, clicksB = 0;
        a.onClick.AddListener(() => clicksA++);
        b.onClick.AddListener(() => clicksB++);
        // Starts over empty space, so moving onto the button produces an enter event.
        f.MoveMouse(new Vector2(10, 10));
        f.Press(UiFixture.PixelOf(a));
        f.MoveMouse(UiFixture.PixelOf(b));
        f.Release(UiFixture.PixelOf(b));
        // The exit comes when the pointer moves to b, yet the up event still goes to a, where the
        // press began. Neither button is clicked, since press and release hit different elements.
        Assert.Equal(new[] { "enter", "down", "exit", "up" }, la.Events);
        Assert.Equal(new[] { "enter" }, lb.Events);
        Assert.Equal((0, 0), (clicksA, clicksB));

        f.Click(b);
        // The pointer was already over b, so this click adds no second enter.
        Assert.Equal(new[] { "enter", "down", "up", "click" }, lb.Events);
        Assert.Equal((0, 1), (clicksA, clicksB));
        LogAssert.NoUnexpectedErrors(f.Rt);
    }

    [Fact]
    public void The_selected_object_is_updated_before_pointer_down_and_click_handlers_run()
    {
        var f = new UiFixture();
        var canvas = f.ScreenCanvas();
        var field = UIFactory.InputField(canvas.Transform, "field", new Vector2(0, 100), new Vector2(300, 50));
        var b = UIFactory.Button(canvas.Transform, "b", "B", new Vector2(0, -100), new Vector2(150, 60));
        string? selectedAtClick = null;
        b.onClick.AddListener(() => selectedAtClick = f.Es.CurrentSelectedGameObject?.Name);
        var log = b.GameObject.AddComponent<PointerLog>();
        // The probe reads the selection while an event is being handled, and its answer appears in
        // the log after the event name, as in "down:b".
        log.Probe = () => f.Es.CurrentSelectedGameObject?.Name ?? "none";
        string? selectedAtSelect = null;
        field.onSelect.AddListener(_ => selectedAtSelect = f.Es.CurrentSelectedGameObject?.Name);
        f.Click(field);
        // The field is already the current selection by the time its own select listeners run.
        Assert.Equal("field", selectedAtSelect);
        Assert.True(field.isFocused);
        f.Click(b);
        Assert.Contains("down:b", log.Events);
        Assert.Equal("b", selectedAtClick);
        Assert.False(field.isFocused);
        f.Click(new Vector2(5, 5)); // empty space clears the selection
        Assert.Null(f.Es.CurrentSelectedGameObject);
    }

    [Fact]
    public void A_controller_ray_hits_the_right_button_on_a_rotated_world_canvas()
    {
        var f = new UiFixture();
        var canvas = f.WorldCanvas(new Vector3(0.3f, 1.2f, 1.5f), new Vector3(10, 35, 20));
        var buttons = Enumerable.Range(0, 3)
            .Select(i => UIFactory.Button(canvas.Transform, $"b{i}", $"B{i}", new Vector2(-300 + i * 300, 0), new Vector2(200, 100)))
            .ToArray();
        var clicks = new int[3];
        // The copy k gives each listener its own index; the loop variable is shared by the lambdas
        // and would be 3 by the time they run.
        for (int i = 0; i < 3; i++) { int k = i; buttons[i].onClick.AddListener(() => clicks[k]++); }
        var hand = new GameObject(f.Rt, "Right Controller");
        var pointer = hand.AddComponent<UIRayPointer>();
        var origin = new Vector3(0.1f, 1.0f, 0.2f);
        // Aim near the edge of the middle button, where an axis-aligned test of the rotated canvas would go wrong.
        var target = buttons[1].RectTransform.TransformPoint(new Vector3(90, 40, 0));
        pointer.SetRay(origin, target - origin);
        f.Rt.RunFrames(1);
        Assert.Equal(buttons[1].GameObject, pointer.Hit?.GameObject);
        // Pressed is held for one frame and released for the next, so the event system sees both
        // changes.
        pointer.Pressed = true;
        f.Rt.RunFrames(1);
        pointer.Pressed = false;
        f.Rt.RunFrames(1);
        Assert.Equal(new[] { 0, 1, 0 }, clicks);

        // From behind, the canvas is not hit.
        var behind = canvas.Transform.Position + canvas.Transform.Forward * 1f;
        pointer.SetRay(behind, UiFixture.WorldCentre(buttons[1]) - behind);
        f.Rt.RunFrames(1);
        Assert.Null(pointer.Hit);
    }

    [Fact]
    public void The_mouse_clicks_world_canvas_buttons_through_the_main_camera()
    {
        var f = new UiFixture();
        var canvas = f.WorldCanvas();
        int clicks = 0;
        var b = UIFactory.Button(canvas.Transform, "b", "B", new Vector2(200, 100), new Vector2(160, 80), () => clicks++);
        var pixel = f.Camera.WorldToScreenPoint(UiFixture.WorldCentre(b));
        f.Click(new Vector2(pixel.X, pixel.Y));
        Assert.Equal(1, clicks);
        Assert.True(f.Es.IsPointerOverGameObject());
        // On a world canvas the event carries the camera that turned the mouse pixel into a ray.
        Assert.Equal(f.Camera, f.Es.GetPointer(EventSystem.MousePointerId)!.EnterEventCamera);
    }

    [Fact]
    public void A_row_scrolled_out_of_the_viewport_cannot_be_pressed()
    {
        var f = new UiFixture();
        var canvas = f.ScreenCanvas();
        var list = UIFactory.ScrollList(canvas.Transform, "list", Vector2.Zero, new Vector2(300, 200));
        var rows = new List<Button>();
        int[] clicks = new int[10];
        for (int i = 0; i < 10; i++)
        {
            int k = i;
            var b = UIFactory.Button(list.content!, $"row{i}", $"Row {i}", Vector2.Zero, new Vector2(280, 50), () => clicks[k]++);
            rows.Add(b);
        }
        f.Rt.RunFrames(1);
        var row5 = UiFixture.PixelOf(rows[5]);
        // Five rows of at least 50 lie above row 5, so its centre is beyond the 200 high viewport.
        // This confirms that the click below really lands on a clipped row.
        Assert.False(list.viewport!.Rect.Contains(Local(list.viewport, rows[5])));
        f.Click(row5);
        Assert.Equal(0, clicks[5]);

        // Wheel down brings later rows into view.
        f.Input.MoveMouse(UiFixture.PixelOf(list));
        f.Input.Scroll(-10);
        f.Rt.RunFrames(2);
        Assert.True(list.verticalNormalizedPosition < 1);
        // The pixel is worked out again because scrolling moved the row. A count of 1 shows that
        // this click arrived and the earlier one did not.
        f.Click(UiFixture.PixelOf(rows[5]));
        Assert.Equal(1, clicks[5]);
    }

    private static Vector2 Local(RectTransform space, Component c)
    {
        // Viewport.Rect is in the viewport's own space, so the world centre is converted into that
        // space before the comparison.
        var p = space.InverseTransformPoint(UiFixture.WorldCentre(c));
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void Dragging_a_slider_with_a_ray_follows_the_ray_until_release()
    {
        var f = new UiFixture();
        var canvas = f.WorldCanvas();
        var s = UIFactory.Slider(canvas.Transform, "s", Vector2.Zero, new Vector2(400, 40), 0, 100, 0, true);
        var values = new List<float>();
        s.onValueChanged.AddListener(values.Add);
        var pointer = new GameObject(f.Rt, "hand").AddComponent<UIRayPointer>();
        // Turns an x offset from the slider's centre into a world point to aim at. The slider is
        // 400 wide for values 0 to 100, so x = -100 gives (-100 + 200) / 400 = 25%, and x = 100
        // gives 75%.
        Vector3 At(float localX) => s.RectTransform.TransformPoint(new Vector3(localX, 0, 0));
        pointer.SetRay(Vector3.Zero, At(-100));
        pointer.Pressed = true;
        f.Rt.RunFrames(1);
        Assert.Equal(25, s.value);
        pointer.SetRay(Vector3.Zero, At(100));
        f.Rt.RunFrames(1);
        Assert.Equal(75, s.value);
        pointer.SetRay(Vector3.Zero, At(900)); // off the slider: still dragging, clamped
        f.Rt.RunFrames(1);
        Assert.Equal(100, s.value);
        pointer.Pressed = false;
        f.Rt.RunFrames(1);
        // The ray is back on the slider at what would be 50, but the release ended the drag, so
        // the value stays at 100.
        pointer.SetRay(Vector3.Zero, At(0));
        f.Rt.RunFrames(1);
        Assert.Equal(100, s.value);
        // One report for each change, and none for the starting value or the movement after
        // release.
        Assert.Equal(new[] { 25f, 75f, 100f }, values);
    }

    [Fact]
    public void Dragging_a_scroll_list_by_a_row_scrolls_it_without_clicking_the_row()
    {
        var f = new UiFixture();
        var canvas = f.ScreenCanvas();
        var list = UIFactory.ScrollList(canvas.Transform, "list", Vector2.Zero, new Vector2(300, 200), spacing: 0);
        int clicks = 0;
        var rows = Enumerable.Range(0, 10)
            .Select(i => UIFactory.Button(list.content!, $"row{i}", "", Vector2.Zero, new Vector2(280, 50), () => clicks++)).ToList();
        f.Rt.RunFrames(1);
        var start = UiFixture.PixelOf(rows[1]);
        f.Press(start);
        // The pointer climbs 100 pixels in steps of 20. The first step goes into starting the
        // drag, so the content moves by the other 80.
        for (int i = 1; i <= 5; i++) f.MoveMouse(start + new Vector2(0, 20 * i));
        f.Release(start + new Vector2(0, 100));
        // The press began on a row, but once it has become a drag the release no longer counts as
        // a click.
        Assert.Equal(0, clicks);
        // The content follows the pointer from where the drag began (the first step passed the threshold).
        Assert.Equal(80f, list.content!.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void A_touch_presses_a_button_like_the_mouse()
    {
        var f = new UiFixture();
        // Keeps the mouse pointer out, so the click can come only from the touch.
        f.Es.UseMouse = false;
        var canvas = f.ScreenCanvas();
        int clicks = 0;
        var b = UIFactory.Button(canvas.Transform, "b", "B", Vector2.Zero, new Vector2(200, 80), () => clicks++);
        var at = UiFixture.PixelOf(b);
        f.Rt.Input.SetTouches(Array.Empty<TouchPoint>());
        var touches = new TouchFeed();
        f.Rt.Input.Backends.Add(touches);
        touches.Next = new[] { new TouchPoint(0, at, Vector2.Zero, TouchPhase.Began) };
        f.Rt.RunFrames(1);
        touches.Next = new[] { new TouchPoint(0, at, Vector2.Zero, TouchPhase.Ended) };
        f.Rt.RunFrames(1);
        // With the ended touch no longer reported, pointer 0 is dropped, which the null check
        // below confirms.
        touches.Next = Array.Empty<TouchPoint>();
        f.Rt.RunFrames(1);
        Assert.Equal(1, clicks);
        Assert.Null(f.Es.GetPointer(0));
    }

    /// <summary>
    /// Reports the same touches at every poll until Next is replaced, so the test sets Next before
    /// each frame it runs.
    /// </summary>
    private sealed class TouchFeed : IInputBackend
    {
        public TouchPoint[] Next = Array.Empty<TouchPoint>();
        public void Poll(InputState input) => input.SetTouches(Next);
    }

    [Fact]
    public void Two_hands_press_two_buttons_at_once_and_a_canvas_scaled_to_nothing_is_not_hit()
    {
        var f = new UiFixture();
        var canvas = f.WorldCanvas();
        int a = 0, b = 0;
        var left = UIFactory.Button(canvas.Transform, "left", "L", new Vector2(-300, 0), new Vector2(200, 100), () => a++);
        var right = UIFactory.Button(canvas.Transform, "right", "R", new Vector2(300, 0), new Vector2(200, 100), () => b++);
        var lp = new GameObject(f.Rt, "Left Hand").AddComponent<UIRayPointer>();
        var rp = f.Rt.Instantiate(lp.GameObject).GetComponent<UIRayPointer>()!;
        // The copied pointer needs an id of its own, because presses are tracked per pointer and
        // both hands press in the same frame.
        Assert.NotEqual(lp.PointerId, rp.PointerId);
        lp.SetRay(Vector3.Zero, UiFixture.WorldCentre(left));
        rp.SetRay(Vector3.Zero, UiFixture.WorldCentre(right));
        lp.Pressed = rp.Pressed = true;
        f.Rt.RunFrames(1);
        lp.Pressed = rp.Pressed = false;
        f.Rt.RunFrames(1);
        Assert.Equal((1, 1), (a, b));

        // A zero scale has no inverse, so a ray cannot be mapped into the canvas. The left ray
        // still points at its old target but must report no hit, and no error may be logged.
        canvas.Transform.LocalScale = Vector3.Zero;
        f.Rt.RunFrames(1);
        Assert.Null(lp.Hit);
        LogAssert.NoUnexpectedErrors(f.Rt);
    }
}
