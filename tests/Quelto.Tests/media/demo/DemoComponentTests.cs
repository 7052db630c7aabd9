/*
 * Checks the media demo's components by building small object graphs in a simulated runtime,
 * stepping its frames and reading back positions, label texts and event counts. Most tests follow
 * the same path: make a runtime, add the component and set its public fields, run a frame so that
 * it starts, then change the input, the clock or a flag and run again. Expected values are worked
 * out from the runtime's own clock or camera, which keeps them in line with what the component
 * read. LanDemo builds the manager, demo and labels shared by the LAN demo tests.
 */
using System.Numerics;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Media;
using Quelto.TestKit;

namespace Quelto.Tests.Media.Demo;

public sealed class DemoComponentTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test a folder of its own, since xUnit makes a new instance of the class
    /// per test. Nothing is created here; the folder appears when a test writes into it.
    /// </summary>
    private readonly string home = Path.Combine(Path.GetTempPath(), "quelto-demo-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after each test. Tests that save nothing leave no folder behind, and deleting a missing
    /// directory would throw, hence the check.
    /// </summary>
    public void Dispose()
    {
        if (System.IO.Directory.Exists(home)) System.IO.Directory.Delete(home, recursive: true);
    }

    /// <summary>
    /// The size is set before any object exists, so cameras and markers see it from their first
    /// frame.
    /// </summary>
    private static Runtime Rt(int w = 1000, int h = 500)
    {
        var rt = TestRuntime.Create();
        rt.Screen.Width = w;
        rt.Screen.Height = h;
        return rt;
    }

    /// <summary>
    /// The expected path is start + right * 2 * sin(pi * t), where 2 is speed.X. At t = 0.5 the
    /// sine is 1, so the object stands 2 units out; the sine repeats after 2 s.
    /// </summary>
    [Fact]
    public void The_animated_object_swings_once_along_its_right_axis_every_2_s_and_takes_its_colour()
    {
        var rt = Rt();
        var go = rt.CreatePrimitive(PrimitiveType.Cube, "Box");
        go.Transform.Position = new Vector3(1, 2, 3);
        go.Transform.Rotation = Quat.Euler(0, 90, 0);   // right axis is world -Z
        var a = go.AddComponent<DemoObjectAnimation>();
        // With the other two axes off, the offset lies on the right axis alone and one formula
        // describes it.
        a.my = a.mz = false;
        a.speed = new Vector3(2, 1, 1);
        a.color = Color.Green;
        // A frame of no length starts the component, which applies the colour, while hardly moving
        // the clock.
        rt.RunFrames(1, 0f);
        Assert.Equal(Color.Green, go.GetComponent<Renderer>()!.Material!.Color);
        var right = go.Transform.Right;
        double t0 = rt.Time.RealTime;
        // The step is as long as the whole run, so a single frame lands on 0.5 s, whatever time
        // the first frame had used.
        rt.RunFor(0.5 - t0, 0.5f - (float)t0);   // a quarter swing: the far end of the right axis
        // Computed from the clock as it stands, not from 0.5, so rounding in the step cannot fail
        // the comparison.
        float s = 2f * MathF.Sin((float)rt.Time.RealTime * MathF.PI);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3) + right * s, go.Transform.Position) < 1e-3f);
        // Guards the check above: with s near 0, an object that had not moved at all would pass
        // it.
        Assert.True(s > 1.9f);
        // The old s is kept on purpose, because a full period must bring the object back to it.
        // The tolerance is ten times wider here.
        rt.RunFor(2.0, 2.0f);   // a whole swing later: the same place
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3) + right * s, go.Transform.Position) < 1e-2f);
    }

    /// <summary>
    /// Stands in for a screen: it writes four bytes where an image would go and reports success.
    /// WriteAllBytes throws if the folder is missing, so the folder must exist before
    /// SaveScreenshot is called.
    /// </summary>
    private sealed class ScreenFiles : IGraphicsDevice
    {
        public bool CaptureView(Quelto.Engine.Camera? camera, Texture2D destination) => false;
        public bool ReadRenderTexture(RenderTexture source, Texture2D destination) => false;
        public bool SaveScreenshot(string path)
        {
            File.WriteAllBytes(path, new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' });
            return true;
        }
    }

    [Fact]
    public void Screenshots_are_numbered_per_scene_in_the_screenshots_folder_beside_the_data_folder()
    {
        // With the data folder at home/data, a folder beside it is home/Screenshots, which Dispose
        // removes along with home.
        var rt = TestRuntime.Create(home: Path.Combine(home, "data"));
        rt.SetService<IGraphicsDevice>(new ScreenFiles());
        // The component is made by the scene's builder, so it lives in a scene named Lobby, and
        // that name becomes the file prefix.
        rt.Scenes.RegisterScene("Lobby", r => new GameObject(r, "Shot").AddComponent<DemoScreenshot>());
        rt.Scenes.LoadScene("Lobby");
        rt.RunFrames(2);
        var shot = rt.FindObjectOfType<DemoScreenshot>()!;
        for (int i = 0; i < 3; i++) shot.SaveScreenshot();
        string folder = Path.Combine(home, "Screenshots");
        // Sorted, because GetFiles promises no order. The number in the name is the value of order
        // before the save: 0, 1, 2, leaving order at 3.
        Assert.Equal(new[] { "Lobby0.png", "Lobby1.png", "Lobby2.png" },
            System.IO.Directory.GetFiles(folder).Select(Path.GetFileName).Order().ToArray());
        Assert.Equal(3, shot.order);
        Assert.True(rt.Log.Contains(home + "/Screenshots/Lobby2.png"));
    }

    /// <summary>
    /// No ScreenFiles device is registered here. The number must advance on a successful save
    /// alone, or the file names would have gaps.
    /// </summary>
    [Fact]
    public void Without_a_screen_a_screenshot_is_not_counted()
    {
        var rt = TestRuntime.Create(home: Path.Combine(home, "data"));
        var shot = new GameObject(rt, "Shot").AddComponent<DemoScreenshot>();
        shot.SaveScreenshot();
        Assert.Equal(0, shot.order);
    }

    [Fact]
    public void Two_touches_show_two_markers_with_a_third_copy_hidden_and_one_touch_hides_all()
    {
        var rt = Rt();
        var root = new GameObject(rt, "Touches");
        var template = new GameObject(rt, "Finger", root.Transform);
        template.AddComponent<RectTransform>();
        var v = root.AddComponent<TouchVisualization>();
        v.fingerTemplate = template;
        // A frame without touches is enough to hide the template, which serves as a pattern for
        // the copies.
        rt.RunFrames(1);
        Assert.False(template.ActiveSelf);

        rt.Input.SetTouches(new[]
        {
            new TouchPoint(0, new Vector2(10, 20), Vector2.Zero, TouchPhase.Moved),
            new TouchPoint(1, new Vector2(300, 40), Vector2.Zero, TouchPhase.Moved),
        });
        rt.RunFrames(1);
        // Two touches give 2 + 1 = 3 copies, placed under the component's own object; the spare
        // one stays inactive.
        Assert.Equal(3, v.fingers.Count);
        Assert.All(v.fingers, f => Assert.Same(root.Transform, f.Transform.Parent));
        Assert.True(v.fingers[0].ActiveSelf && v.fingers[1].ActiveSelf);
        Assert.False(v.fingers[2].ActiveSelf);
        Assert.Equal(new Vector3(300, 40, 0), v.fingers[1].Transform.Position);

        rt.Input.SetTouches(new[] { new TouchPoint(0, new Vector2(10, 20), Vector2.Zero, TouchPhase.Moved) });
        rt.RunFrames(1);
        // The first finger is still down, yet its marker goes too: a single touch shows none.
        Assert.All(v.fingers, f => Assert.False(f.ActiveSelf));
    }

    /// <summary>
    /// Viewport coordinates run from 0 to 1 across the screen, and the accepted range is half a
    /// screen wider on each side, -0.5 to 1.5. So 1.49 passes, while 1.51 and -0.51 fail.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -5f, false)]     // behind the camera, though x and y fall inside
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(1.49f, 0.5f, 10f, true)]   // half a screen beyond the right edge still counts
    [InlineData(1.51f, 0.5f, 10f, false)]
    [InlineData(0.5f, -0.51f, 10f, false)]
    public void A_marker_follows_its_reference_and_reports_on_or_off_screen_every_frame(float vx, float vy, float z, bool on)
    {
        var rt = Rt(1000, 500);
        var cam = new GameObject(rt, "Main Camera") { Tag = "MainCamera" }.AddComponent<Quelto.Engine.Camera>();
        var reference = new GameObject(rt, "Target").Transform;
        // The point behind the camera is given directly in world space, with the camera at the
        // origin; the others are projected out from their viewport position.
        reference.Position = z < 0 ? new Vector3(0, 0, z) : cam.ViewportToWorldPoint(new Vector3(vx, vy, z));
        var rect = new GameObject(rt, "Label").Transform;
        var w = new GameObject(rt, "Marker").AddComponent<WorldToScreenSpace>();
        w.reference = reference;
        w.targetRect.Add(rect);
        int onCount = 0, offCount = 0;
        // Added before the first frame, so that the event raised at the start is counted as well.
        w.OnScreenEvent.AddListener(() => onCount++);
        w.OffScreenEvent.AddListener(() => offCount++);
        rt.RunFrames(3);
        Assert.Equal(on ? 3 : 0, onCount);
        // Off screen, 1 from the start and 3 from the frames make 4; on screen, the start's 1
        // remains.
        Assert.Equal(on ? 1 : 4, offCount);   // the start raises off-screen once
        // Holds in the off-screen cases too: the label is moved whether or not it can be seen.
        Assert.True(Vector3.Distance(cam.WorldToScreenPoint(reference.Position), rect.Position) < 1e-3f);
        // Disabling raises off-screen at once, with no frame run in between: 1 becomes 2, or 4
        // becomes 5.
        w.Enabled = false;
        Assert.Equal(on ? 2 : 5, offCount);
    }

    [Fact]
    public void The_trigger_enables_every_marker_beside_it_and_sends_them_off_screen()
    {
        var rt = Rt();
        var root = new GameObject(rt, "Root");
        var a = new GameObject(rt, "A", root.Transform).AddComponent<WorldToScreenSpace>();
        var hidden = new GameObject(rt, "B", root.Transform);
        var b = hidden.AddComponent<WorldToScreenSpace>();
        // The harder case for the search: a disabled component on an inactive object must still be
        // found and enabled.
        b.Enabled = false;
        hidden.SetActive(false);
        var trigger = new GameObject(rt, "Trigger", root.Transform).AddComponent<OffScreenTrigger>();
        rt.RunFrames(1);
        Assert.Equal(2, trigger.WSSs.Count);
        Assert.True(b.Enabled);
        // Counting begins after the start frame, so the two events come from the trigger, one per
        // marker, even for the inactive object.
        int off = 0;
        a.OffScreenEvent.AddListener(() => off++);
        b.OffScreenEvent.AddListener(() => off++);
        trigger.Action_offscreen();
        Assert.Equal(2, off);
    }

    /// <summary>
    /// The demo is not handed the manager, so it has to find it in the runtime, and it reads the
    /// role from there. The labels must be set before its handlers run.
    /// </summary>
    private static (LumoNetwork_Demo demo, TextLabel server, TextLabel client, LumoNetworkManager manager) LanDemo(Runtime rt, LumoNetworkType type)
    {
        var m = new GameObject(rt, "Manager").AddComponent<LumoNetworkManager>();
        m.AutoInit = false;
        m.NetworkType = type;
        var go = new GameObject(rt, "Demo");
        var demo = go.AddComponent<LumoNetwork_Demo>();
        demo.ServerText = new GameObject(rt, "S").AddComponent<TextLabel>();
        demo.ClientText = new GameObject(rt, "C").AddComponent<TextLabel>();
        return (demo, demo.ServerText, demo.ClientText, m);
    }

    /// <summary>
    /// The byte text shows the array's length, not its content. The two roles differ in the space
    /// before the colon, and the strings must match exactly.
    /// </summary>
    [Theory]
    [InlineData(LumoNetworkType.Server, "Server Received : hi", "Server Received byte[] : 3", true)]
    [InlineData(LumoNetworkType.Client, "Client Received : hi", "Client Received byte[]: 3", false)]
    public void The_lan_demo_shows_what_arrives_in_its_role_label(LumoNetworkType type, string text, string bytes, bool inServerLabel)
    {
        var rt = Rt();
        var (demo, server, client, _) = LanDemo(rt, type);
        var label = inServerLabel ? server : client;
        demo.Action_ProcessStringData("hi");
        Assert.Equal(text, label.Text);
        demo.Action_ProcessByteData(new byte[3]);
        Assert.Equal(bytes, label.Text);
        Assert.Equal("", (inServerLabel ? client : server).Text);
    }

    [Fact]
    public void The_lan_demo_moves_its_boxes_only_on_the_server_with_its_toggle_on()
    {
        var rt = Rt();
        var (demo, _, _, manager) = LanDemo(rt, LumoNetworkType.Client);
        var (b1, b2) = (new GameObject(rt, "B1"), new GameObject(rt, "B2"));
        b2.Transform.Position = new Vector3(0, 0, 5);
        demo.Box1 = b1;
        demo.Box2 = b2;
        demo.toggle = new GameObject(rt, "T").AddComponent<Toggle>();
        demo.toggle.SetIsOnWithoutNotify(true);
        // A full second with the toggle on but in the client role: had the boxes moved, x would be
        // near sin(1) = 0.84.
        rt.RunFor(1.0);
        Assert.Equal(Vector3.Zero, b1.Transform.Position);

        // The role is read while running, and positions follow from the absolute time, not from
        // summed steps, so one frame is enough to check the formulas.
        manager.NetworkType = LumoNetworkType.Server;
        rt.RunFrames(1);
        float t = (float)rt.Time.RealTime;
        Assert.True(Vector3.Distance(new Vector3(MathF.Sin(t), 0, 0), b1.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(MathF.Sin(0.5f * t), 0, 4), b2.Transform.Position) < 1e-4f);
        Assert.Equal(1f + 0.5f * MathF.Sin(3f * t), b1.Transform.LocalScale.X, 4);
        Assert.Equal(1f + 0.5f * MathF.Sin(2f * t), b2.Transform.LocalScale.Y, 4);

        // SetIsOnWithoutNotify raises no event, so the demo has to look at the toggle's value
        // itself to stop.
        demo.toggle.SetIsOnWithoutNotify(false);
        var held = b1.Transform.Position;
        rt.RunFrames(5);
        Assert.Equal(held, b1.Transform.Position);
    }

    /// <summary>
    /// There is no manager in this runtime, so the movement cannot depend on a role. After 2 s the
    /// angles are 2 * 15 = 30 and 2 * 30 = 60 degrees, compared after rounding to whole degrees.
    /// </summary>
    [Fact]
    public void The_animation_twin_moves_the_boxes_anywhere_and_turns_them_at_15_and_30_degrees_a_second()
    {
        var rt = Rt();
        var (b1, b2) = (new GameObject(rt, "B1"), new GameObject(rt, "B2"));
        var anim = new GameObject(rt, "Anim").AddComponent<LumoNetwork_DemoAnimation>();
        anim.Box1 = b1;
        anim.Box2 = b2;
        rt.RunFor(2.0, 0.1f);
        Assert.Equal(30f, Quat.Angle(Quaternion.Identity, b1.Transform.Rotation), 0);
        Assert.Equal(60f, Quat.Angle(Quaternion.Identity, b2.Transform.Rotation), 0);
    }

    [Fact]
    public void A_random_large_file_is_2_or_3_mib_of_zeros_handed_to_the_encoder()
    {
        var rt = Rt();
        var (demo, _, _, _) = LanDemo(rt, LumoNetworkType.Server);
        var lfe = new GameObject(rt, "LFE").AddComponent<LargeFileEncoder>();
        demo.LFE = lfe;
        demo.Action_SendRandomLargeFile();
        rt.RunFrames(3);
        // The size is drawn at random, so either value is accepted: 2,097,152 or 3,145,728 bytes.
        Assert.Contains(lfe.dataLength, new[] { 2 * 1024 * 1024, 3 * 1024 * 1024 });
    }
}
