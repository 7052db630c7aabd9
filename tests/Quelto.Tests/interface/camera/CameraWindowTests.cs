/*
 * Tests the camera side of the interface: zooming by pinch or button, binding a canvas to the
 * headset camera, and the window that shows, turns and returns a movie camera. Each class builds
 * its scene in a new runtime, then sets touches, controls or scene objects and runs frames or game
 * time before reading the result. The binding tests depend on when the assigner looks for a
 * marker, so their run times are chosen to fall just before or after a look. The window tests
 * attach the control listeners themselves, as the controls are made in code.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Interface;
using Quelto.TestKit;

namespace Quelto.Tests.Interface.Camera;

public class ZoomManagerTests
{
    private readonly Runtime rt = TestRuntime.Create();
    private readonly Engine.Camera cam;
    private readonly ZoomManager zoom;

    public ZoomManagerTests()
    {
        // A width of 1000 makes the touch distances easy to reckon: 0.1 of the screen is 100
        // pixels.
        rt.Screen.Width = 1000;
        rt.Screen.Height = 500;
        var go = new GameObject(rt, "Zoom Camera");
        cam = go.AddComponent<Engine.Camera>();
        cam.FieldOfView = 40f;
        zoom = go.AddComponent<ZoomManager>();
        zoom.cam = cam;
        rt.RunFrames(1);
    }

    // two fingers a normalised distance apart along x
    private void Touch(float distance, TouchPhase second = TouchPhase.Moved)
    {
        // Both fingers share one height, so only x counts. The first stays still, and the phase of
        // the second decides whether the pinch acts.
        rt.Input.SetTouches(new[]
        {
            new TouchPoint(0, new Vector2(100, 250), Vector2.Zero, TouchPhase.Stationary),
            new TouchPoint(1, new Vector2(100 + distance * 1000, 250), Vector2.One, second),
        });
        rt.RunFrames(1);
    }

    private void Lift() { rt.Input.SetTouches(Array.Empty<TouchPoint>()); rt.RunFrames(1); }

    /// <summary>
    /// The view changes by 30 degrees for a full screen width, against the spread, and is held
    /// between 10 and 60. From 40, a spread from 0.05 to 1.4 would give -0.5 and stops at 10; a
    /// pinch from 0.9 to 0.2 would give 61 and stops at 60.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.6f, 25f)]   // spread by 0.5: 15 degrees narrower
    [InlineData(0.1f, 0.9f, 16f)]
    [InlineData(0.05f, 1.4f, 10f)]  // never below the lower limit
    [InlineData(0.9f, 0.2f, 60f)]   // pinched: wider, never above the upper limit
    [InlineData(0.5f, 0.4f, 43f)]
    public void Pinching_changes_the_field_of_view_within_its_limits(float from, float to, float expected)
    {
        // The first frame with two touches only records the starting distance; the view changes
        // from the next one on.
        Touch(from);
        Assert.True(zoom.startZoom);
        Touch(to);
        Assert.Equal(expected, cam.FieldOfView, 3);
    }

    [Fact]
    public void Lifting_a_finger_ends_the_pinch_and_the_next_one_starts_from_the_view_reached()
    {
        Touch(0.1f);
        Touch(0.6f);
        Assert.Equal(25f, cam.FieldOfView, 3);
        Lift();
        Assert.False(zoom.startZoom);
        Touch(0.6f);            // a new pinch starts here without a jump
        Assert.Equal(25f, cam.FieldOfView, 3);
        // 0.2 closer adds 6 degrees to the 25 reached. Had the first pinch's distance of 0.1 been
        // kept, the touch at 0.6 would already have moved the view.
        Touch(0.4f);
        Assert.Equal(31f, cam.FieldOfView, 3);
    }

    [Theory]
    [InlineData(TouchPhase.Began)]
    [InlineData(TouchPhase.Stationary)]
    [InlineData(TouchPhase.Ended)]
    [InlineData(TouchPhase.Canceled)]
    public void A_second_touch_that_does_not_move_changes_nothing(TouchPhase phase)
    {
        Touch(0.1f);
        // With the phase Moved the same spread would narrow the view to 16 degrees.
        Touch(0.9f, phase);
        Assert.Equal(40f, cam.FieldOfView, 3);
    }

    [Fact]
    public void Held_zoom_buttons_move_ten_degrees_a_second_and_stop_at_the_limits()
    {
        // Sixty default frames make up about one second, so 40 falls to about 30; the loose
        // precision allows for the summed frame times.
        for (int i = 0; i < 60; i++) { zoom.ZoomIn(); rt.RunFrames(1); }
        Assert.Equal(30f, cam.FieldOfView, 1);
        // Ten seconds would widen the view by 100 degrees, so it must stop at 60.
        for (int i = 0; i < 600; i++) { zoom.ZoomOut(); rt.RunFrames(1); }
        Assert.Equal(60f, cam.FieldOfView, 3);
    }

    [Fact]
    public void A_non_finite_touch_position_leaves_the_view_as_it_was()
    {
        Touch(0.1f);
        // The pinch has already begun, so these positions reach the distance calculation. A clamp
        // alone would not help, since NaN passes through it.
        rt.Input.SetTouches(new[]
        {
            new TouchPoint(0, new Vector2(float.NaN, 0), Vector2.Zero, TouchPhase.Moved),
            new TouchPoint(1, new Vector2(float.PositiveInfinity, 0), Vector2.One, TouchPhase.Moved),
        });
        rt.RunFrames(1);
        Assert.Equal(40f, cam.FieldOfView, 3);
    }
}

public class CanvasCameraBindingTests
{
    private readonly Runtime rt = TestRuntime.Create(RuntimePlatform.Android);

    /// <summary>
    /// Makes a camera with the marker that CanvasCameraAssigner looks for. The second marker is
    /// added on request, and the assigner tests do without it.
    /// </summary>
    private static Engine.Camera EyeCamera(Runtime rt, bool withEyeMarker)
    {
        var eye = new GameObject(rt, "CenterEyeAnchor");
        var cam = eye.AddComponent<Engine.Camera>();
        eye.AddComponent<XRCameraReference>();
        if (withEyeMarker) eye.AddComponent<CenterEyeAnchorReference>();
        return cam;
    }

    [Fact]
    public void A_canvas_is_bound_within_about_two_seconds_of_the_camera_marker_appearing()
    {
        var canvas = UIFactory.WorldCanvas(rt, "Board Canvas", new Vector2(100, 100));
        var assigner = canvas.GameObject.AddComponent<CanvasCameraAssigner>();
        rt.RunFor(0.5);
        var cam = EyeCamera(rt, false);
        // At 0.95 s the marker has been present for almost half a second, but the first look is
        // not due until 1 s.
        rt.RunFor(0.45);
        Assert.Null(canvas.WorldCamera);
        rt.RunFor(0.1);       // the first look, one second after start
        Assert.Same(cam, canvas.WorldCamera);

        var late = UIFactory.WorldCanvas(rt, "Late Canvas", new Vector2(100, 100));
        late.GameObject.AddComponent<CanvasCameraAssigner>();
        rt.RunFor(0.2);
        rt.Destroy(cam.GameObject);
        // Gives the destruction a frame to take effect, so that the next look can find only the
        // new marker.
        rt.RunFrames(1);
        var second = EyeCamera(rt, false);
        // The first canvas must replace a camera that is gone, while the late one finds the new
        // camera at its own first look.
        rt.RunFor(2.1);       // the periodic look finds the new marker within one period
        Assert.Same(second, canvas.WorldCamera);
        Assert.Same(second, late.WorldCamera);
        Assert.Same(second.GetComponent<XRCameraReference>(), assigner.xrCamera);
        LogAssert.NoUnexpectedErrors(rt);
    }

    [Fact]
    public void Without_a_camera_marker_the_canvas_stays_unbound_and_nothing_is_logged()
    {
        var canvas = UIFactory.WorldCanvas(rt, "Board Canvas", new Vector2(100, 100));
        canvas.GameObject.AddComponent<CanvasCameraAssigner>();
        // Five seconds cover the first look and at least one periodic one, so repeated failures
        // must stay quiet too.
        rt.RunFor(5);
        Assert.Null(canvas.WorldCamera);
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void The_world_canvas_manager_binds_the_local_players_eye_and_a_bound_canvas_switches_it_off_at_once()
    {
        var canvas = UIFactory.WorldCanvas(rt, "Board Canvas", new Vector2(100, 100));
        var given = EyeCamera(rt, true);
        canvas.WorldCamera = given;
        var manager = new GameObject(rt, "Canvas Manager").AddComponent<WorldCanvasCameraManager>();
        // Assigned before the first frame, in which the manager finds the canvas already bound,
        // disables itself and leaves the camera alone.
        manager.worldCanvasTarget = canvas;
        rt.RunFrames(1);
        Assert.False(manager.Enabled);
        Assert.Same(given, canvas.WorldCamera);
    }
}

public class CamerasWindowTests
{
    private readonly Runtime rt = TestRuntime.Create(RuntimePlatform.Android);
    private readonly CamerasWindow window;
    private readonly GameObject cameraObj;
    private readonly Transform root;

    public CamerasWindowTests()
    {
        // Start-up reads the references and records the camera's home pose, so the whole scene
        // must be in place when the block ends.
        using (rt.Lifecycle.DeferCreation())
        {
            root = new GameObject(rt, "Camera Stand").Transform;
            root.Position = new Vector3(2, 0, 3);
            // This local position and the scale of 2 below are the home pose that the return test
            // expects.
            cameraObj = root.GameObject.CreateChild("Movie Camera", new Vector3(0, 1.5f, 0));
            cameraObj.Transform.LocalScale = new Vector3(2, 2, 2);
            var canvas = UIFactory.WorldCanvas(rt, "Camera Window", new Vector2(400, 300));
            var go = canvas.GameObject;
            window = go.AddComponent<CamerasWindow>();
            window.cameraObj = cameraObj;
            window.movieRecorder = cameraObj.Transform;
            window.savedPath = UIFactory.Text(canvas.Transform, "Saved Path", "C:/old", Vector2.Zero, new Vector2(100, 20));
            // Starts on, and the path above starts with text, so the first test can show that
            // start-up resets both.
            window.cameraToggle = UIFactory.Toggle(canvas.Transform, "Camera Toggle", "Camera", Vector2.Zero, new Vector2(100, 30), isOn: true);
            window.recordToggle = UIFactory.Toggle(canvas.Transform, "Record Toggle", "Record", Vector2.Zero, new Vector2(100, 30));
            window.horSlider = UIFactory.Slider(canvas.Transform, "Hor", Vector2.Zero, new Vector2(100, 20), -1, 1);
            window.verSlider = UIFactory.Slider(canvas.Transform, "Ver", Vector2.Zero, new Vector2(100, 20), -1, 1);
            window.cameraToggle.onValueChanged.AddListener(_ => window.OnCamera_isActivated());
            window.horSlider.onValueChanged.AddListener(_ => window.OnHorSlider_changed());
            window.verSlider.onValueChanged.AddListener(_ => window.OnVerSlider_changed());
        }
        rt.RunFrames(1);
    }

    [Fact]
    public void Starts_with_the_camera_hidden_and_the_toggle_shows_camera_and_record_toggle()
    {
        Assert.NotNull(window.returnCoroutine); // always something to stop
        Assert.Equal("", window.savedPath!.Text);
        Assert.False(cameraObj.ActiveSelf);
        Assert.False(window.cameraToggle!.isOn);
        Assert.False(window.recordToggle!.GameObject.ActiveSelf);
        window.cameraToggle.isOn = true;
        Assert.True(cameraObj.ActiveSelf);
        Assert.True(window.recordToggle.GameObject.ActiveSelf);
        window.cameraToggle.isOn = false;
        Assert.False(cameraObj.ActiveSelf);
        Assert.False(window.recordToggle.GameObject.ActiveSelf);
    }

    [Fact]
    public void Sliders_turn_and_tilt_by_forty_five_degrees_a_unit_keeping_the_other_angle()
    {
        // 0.5 gives 22.5 degrees about Y. The tilt of -0.4 gives -18, which is read back as 342
        // because angles are reported from 0 to 360.
        window.horSlider!.value = 0.5f;
        window.verSlider!.value = -0.4f;
        var e = cameraObj.Transform.LocalEulerAngles;
        Assert.Equal(22.5f, e.Y, 2);
        Assert.Equal(360f - 18f, e.X, 2);
        // Only the turn changes, to -45 or 315; the tilt set by the other slider must still read
        // 342.
        window.horSlider.value = -1f;
        e = cameraObj.Transform.LocalEulerAngles;
        Assert.Equal(315f, e.Y, 2);
        Assert.Equal(342f, e.X, 2);
    }

    [Fact]
    public void Return_reparents_and_glides_home_and_a_second_press_restarts_from_the_current_pose()
    {
        var t = cameraObj.Transform;
        // Takes the camera off its stand, so the return has to restore the parent as well as
        // position, rotation and scale.
        t.SetParent(null);
        t.Position = new Vector3(10, 5, -4);
        t.Rotation = Quat.Euler(0, 90, 0);
        t.LocalScale = Vector3.One;
        window.OnReturnCamera_Clicked();
        // The parent is restored in the call itself, before any frame; the glide then runs in the
        // stand's local space.
        Assert.Same(root, t.Parent);
        rt.RunFor(0.1);
        Assert.True(Vector3.Distance(t.LocalPosition, new Vector3(0, 1.5f, 0)) > 0.1f);
        var first = window.returnCoroutine;
        window.OnReturnCamera_Clicked(); // the first glide stops; the second takes its full second from here
        Assert.NotSame(first, window.returnCoroutine);
        // A glide lasts one second, and the extra 0.05 s leaves room for the last frame.
        rt.RunFor(1.05);
        // Position and scale are compared exactly, so the glide must end on the home pose and not
        // merely near it.
        Assert.Equal(new Vector3(0, 1.5f, 0), t.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), t.LocalScale);
        Assert.True(Quat.Angle(Quaternion.Identity, t.LocalRotation) < 0.01f);
        LogAssert.NoUnexpectedErrors(rt);
    }
}
