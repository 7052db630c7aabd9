/*
 * Checks the camera helpers: webcam choice and restart in WebcamManager, the quad that shows its
 * picture, TargetProjectionMatrix, and FillCameraBackground. Each test builds a fresh runtime with
 * a fixed screen size, adds simulated devices or cameras, runs frames until the component has
 * acted, and compares its state with values worked out by hand. The size checks share one camera
 * setup, with a 60° view and clip planes at 0.1 and 100, and their expected numbers depend on it.
 */
using System.Numerics;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Media;
using Quelto.TestKit;

namespace Quelto.Tests.Media.Cameras;

public sealed class CameraUtilityTests
{
    private static Runtime Rt(int screenW = 1600, int screenH = 900)
    {
        var rt = TestRuntime.Create();
        rt.Screen.Width = screenW;
        rt.Screen.Height = screenH;
        return rt;
    }

    /// <summary>
    /// The MainCamera tag is how the components under test find this camera, as no test assigns it
    /// to them. Changing the view angle or clip planes here changes the expected quad sizes below.
    /// </summary>
    private static Quelto.Engine.Camera MainCamera(Runtime rt, float fov = 60f)
    {
        var go = new GameObject(rt, "Main Camera") { Tag = "MainCamera" };
        var cam = go.AddComponent<Quelto.Engine.Camera>();
        cam.FieldOfView = fov;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 100f;
        return cam;
    }

    /// <summary>
    /// The device list is set before the component is added, so the manager's first search already
    /// sees it.
    /// </summary>
    private static WebcamManager Manager(Runtime rt, params WebCam.Device[] devices)
    {
        WebCam.Of(rt).SetDevices(devices);
        return new GameObject(rt, "Webcam").AddComponent<WebcamManager>();
    }

    [Fact]
    public void With_two_back_cameras_and_the_back_preferred_the_second_is_chosen_and_shown_everywhere()
    {
        var rt = Rt();
        var material = new Material("shown");
        var mesh = rt.CreatePrimitive(PrimitiveType.Quad, "Mesh");
        var imageGo = new GameObject(rt, "Image");
        var image = imageGo.AddComponent<RawImage>();
        var m = Manager(rt, new WebCam.Device("front", true), new WebCam.Device("back 1", false), new WebCam.Device("back 2", false));
        m.useFrontCam = false;
        m.materials.Add(material);
        // The list takes both kinds of object: the quad receives the texture through its
        // renderer's material, the image through its RawImage.
        m.targetMeshObjects.Add(mesh);
        m.targetMeshObjects.Add(imageGo);
        rt.RunUntil(() => !m.isInitWaiting && m.webCamTexture != null);

        // Indexes 1 and 2 both face back, and the later match wins.
        Assert.Equal(2, m.TargetCamID);
        Assert.Equal("back 2", m.webCamTexture!.deviceName);
        Assert.True(m.webCamTexture.isPlaying);
        Assert.Equal(3, m.webCams!.Count);
        // There is one texture for each device, but only the chosen one plays; the front camera at
        // index 0 stays stopped.
        Assert.All(m.webCams, t => Assert.Equal(TextureWrapMode.Repeat, t.wrapMode));
        Assert.False(m.webCams[0].isPlaying);
        Assert.Same(m.webCamTexture, material.MainTexture);
        Assert.Same(m.webCamTexture, mesh.GetComponent<Renderer>()!.Material!.MainTexture);
        Assert.Same(m.webCamTexture, image.Texture);
        Assert.Equal(new Vector2(1280, 720), m.textureResolution);

        m.Action_StopWebcam();
        Assert.Null(m.webCams);
        Assert.Null(m.webCamTexture);
        Assert.Null(m.devices);
    }

    [Fact]
    public void No_device_shows_nothing_and_an_index_past_the_list_becomes_the_last()
    {
        var rt = Rt();
        var none = Manager(rt);
        rt.RunFrames(3);
        Assert.False(none.isInitWaiting);
        Assert.Null(none.webCamTexture);

        var rt2 = Rt();
        var m = Manager(rt2, new WebCam.Device("a", false), new WebCam.Device("b", false));
        m.TargetCamID = 7;   // useFrontCam true: no device matches, the scene's index is kept and clamped
        rt2.RunUntil(() => m.webCamTexture != null);
        // With two devices the highest valid index is 1, so 7 becomes 1.
        Assert.Equal(1, m.TargetCamID);
    }

    [Fact]
    public void A_device_that_keeps_its_placeholder_is_used_with_that_size_after_301_frames()
    {
        var rt = Rt();
        // With this warm-up the device never reports a real size and stays at its 16 × 16
        // placeholder.
        var m = Manager(rt, new WebCam.Device("dead", true) { WarmUpFrames = int.MaxValue });
        rt.RunFrames(2);
        Assert.True(m.isInitWaiting);
        // 2 + 295 = 297 frames is still inside the wait; the next ten reach 307 and pass its end
        // at 301.
        rt.RunFrames(295);
        Assert.True(m.isInitWaiting);
        rt.RunFrames(10);
        Assert.False(m.isInitWaiting);
        Assert.Equal(new Vector2(16, 16), m.textureResolution);
    }

    [Fact]
    public void Choosing_the_camera_during_a_restart_changes_the_preference_without_a_second_restart()
    {
        var rt = Rt();
        // The back camera's 20 warm-up frames keep the restart running long enough for the second
        // choice to arrive in the middle of it.
        var m = Manager(rt, new WebCam.Device("front", true), new WebCam.Device("back", false) { WarmUpFrames = 20 });
        rt.RunUntil(() => !m.isInitWaiting && m.webCamTexture != null);
        Assert.Equal("front", m.webCamTexture!.deviceName);
        m.Action_useFrontCam(false);
        rt.RunFrames(2);
        Assert.False(m.canRestart);
        // A restart builds a new list, so finding the same object later proves that none took
        // place.
        var during = m.webCams;
        m.Action_useFrontCam(true);
        Assert.True(m.useFrontCam);
        rt.RunFrames(2);
        Assert.Same(during, m.webCams);   // no second restart replaced the textures
        rt.RunUntil(() => m.canRestart);
        // The restart under way finishes with the camera it began with, although the preference
        // already says front again.
        Assert.Equal("back", m.webCamTexture!.deviceName);
    }

    [Fact]
    public void The_live_picture_moves_from_frame_to_frame()
    {
        var rt = Rt();
        var m = Manager(rt, new WebCam.Device("cam", true) { Width = 64, Height = 48 });
        rt.RunUntil(() => !m.isInitWaiting && m.webCamTexture != null);
        // ToArray takes a copy, so the comparison still holds the old picture if the frame's
        // buffer is overwritten in place.
        var first = m.webCamTexture!.Frame.GetRawTextureData().ToArray();
        rt.RunFrames(1);
        Assert.Equal(64, m.webCamTexture.Width);
        Assert.NotEqual(first, m.webCamTexture.Frame.GetRawTextureData());
    }

    [Theory]
    // 16:9 screen, 4:3 picture unrotated: enlarged by 4/3, h·16/9 wide and h·4/3 high
    [InlineData(1600, 900, 640, 480, 0, false, 16f / 9f, 4f / 3f)]
    [InlineData(1600, 900, 640, 480, 180, true, 16f / 9f, -4f / 3f)]
    // a picture wider than the screen is not enlarged
    [InlineData(900, 900, 1600, 900, 0, false, 16f / 9f, 1f)]
    // lying on its side: T = height / width
    [InlineData(1600, 900, 640, 480, 90, false, -(16f / 9f) / 0.75f, -1f * 0.75f * (16f / 9f) / 0.75f)]
    [InlineData(1600, 900, 640, 480, 270, true, -(16f / 9f) / 0.75f, 0.75f * (16f / 9f) / 0.75f)]
    public void The_background_quad_covers_the_view(int sw, int sh, int tw, int th, int angle, bool flipped, float xOverH, float yOverH)
    {
        var rt = Rt(sw, sh);
        var cam = MainCamera(rt);
        var quad = rt.CreatePrimitive(PrimitiveType.Quad, "Background");
        // The quad starts tilted, so a rotation that replaced its own instead of adding to it
        // would be noticed.
        quad.Transform.LocalRotation = Quat.Euler(10, 0, 0);
        var m = Manager(rt, new WebCam.Device("cam", true) { Width = tw, Height = th, RotationAngle = angle, VerticallyMirrored = flipped });
        m.BackgroundQuad = quad;
        rt.RunUntil(() => !m.isInitWaiting && m.webCamTexture != null);
        // One more frame lets the manager lay out the quad with the texture that has just become
        // ready.
        rt.RunFrames(1);

        // View height at distance 50, half the far plane: 100 × tan 30° ≈ 57.74. In the first case
        // the quad is therefore about 102.6 wide and 77.0 high, which fills the width of the 16:9
        // view and overlaps its height.
        float h = 2f * 50f * MathF.Tan(30f * Mathf.Deg2Rad);
        Assert.Same(cam.Transform, quad.Transform.Parent);
        Assert.Equal(new Vector3(0, 0, 50f), quad.Transform.LocalPosition);
        Assert.Equal(xOverH * h, quad.Transform.LocalScale.X, 3);
        Assert.Equal(yOverH * h, quad.Transform.LocalScale.Y, 3);
        Assert.Equal(sw / (float)sh, m.ScreenRatio, 4);
        // The picture's angle turns the quad around its own Z axis, after the 10° tilt it started
        // with.
        var expected = Quat.Euler(10, 0, 0) * Quat.AngleAxis(angle, Vector3.UnitZ);
        Assert.True(Quat.Angle(expected, quad.Transform.LocalRotation) < 0.01f);
        Assert.Same(m.webCamTexture, quad.GetComponent<Renderer>()!.Material!.MainTexture);
    }

    /// <summary>
    /// Without a custom angle the reference's 60° is used. With one, 90 is taken as it is unless
    /// the reference acts as the upper limit; then 90 is cut to 60, while 40 is below the limit and
    /// stays.
    /// </summary>
    [Theory]
    [InlineData(false, false, 90f, 60f)]
    [InlineData(true, false, 90f, 90f)]
    [InlineData(true, true, 90f, 60f)]
    [InlineData(true, true, 40f, 40f)]
    public void The_target_camera_follows_the_reference_projection(bool custom, bool maxAsReference, float fov, float expected)
    {
        var rt = Rt();
        var reference = new GameObject(rt, "Ref").AddComponent<Quelto.Engine.Camera>();
        reference.FieldOfView = 60f;
        var target = new GameObject(rt, "Target").AddComponent<Quelto.Engine.Camera>();
        var t = new GameObject(rt, "Follow").AddComponent<TargetProjectionMatrix>();
        t.referenceCam = reference;
        t.targetCam = target;
        t.useCustomFOV = custom;
        t.maxFovAsReference = maxAsReference;
        t.Action_UpdateFOV(fov);
        rt.RunFrames(2);

        Assert.Equal(expected, target.FieldOfView, 4);
        var m = target.ProjectionMatrix;
        // The vertical scale of a perspective matrix is 1 / tan(half the angle), about 1.732 for
        // 60°, and the horizontal scale is that divided by the aspect. The depth terms must equal
        // the reference's exactly.
        float a = MathF.Tan(expected * 0.5f * Mathf.Deg2Rad);
        Assert.Equal(1.0 / a, m.M22, 1e-4);
        Assert.Equal(1.0 / a / reference.Aspect, m.M11, 1e-4);
        Assert.Equal(reference.ProjectionMatrix.M33, m.M33);
        Assert.Equal(reference.ProjectionMatrix.M34, m.M34);
    }

    [Fact]
    public void A_disabled_follower_leaves_the_target_alone()
    {
        var rt = Rt();
        var reference = new GameObject(rt, "Ref").AddComponent<Quelto.Engine.Camera>();
        reference.FieldOfView = 30f;
        var target = new GameObject(rt, "Target").AddComponent<Quelto.Engine.Camera>();
        var t = new GameObject(rt, "Follow").AddComponent<TargetProjectionMatrix>();
        t.referenceCam = reference;
        t.targetCam = target;
        t.Action_SetForceDisableUpdate(true);
        rt.RunFrames(3);
        Assert.Equal(60f, target.FieldOfView);
        // Releasing the first switch while turning the second off shows that either one alone
        // holds the target at 60°. It takes the reference's 30° only when both permit it.
        t.Action_SetForceDisableUpdate(false);
        t.Action_SetAllowUpdate(false);
        rt.RunFrames(3);
        Assert.Equal(60f, target.FieldOfView);
        t.Action_SetAllowUpdate(true);
        rt.RunFrames(3);
        Assert.Equal(30f, target.FieldOfView);
    }

    [Theory]
    [InlineData(1600, 900, 400, 100, true)]    // texture wider than the screen: widened
    [InlineData(1600, 900, 400, 400, false)]   // texture narrower: heightened
    public void The_fill_quad_covers_the_view_at_its_depth(int sw, int sh, int tw, int th, bool widened)
    {
        var rt = Rt(sw, sh);
        var cam = MainCamera(rt);
        // Moving the camera off the origin shows that the quad is placed relative to it and not in
        // world space.
        cam.Transform.Position = new Vector3(1, 2, 3);
        var quad = rt.CreatePrimitive(PrimitiveType.Quad, "Fill");
        quad.GetComponent<Renderer>()!.SharedMaterial!.MainTexture = new Texture2D(tw, th);
        var f = new GameObject(rt, "Filler").AddComponent<FillCameraBackground>();
        f.quad = quad;
        rt.RunFrames(1);

        Assert.Same(cam, f.mainCam);
        // Halfway between the clip planes: 0.1 + 99.9 × 0.5 = 50.05. The background quad above
        // uses a plain 50 instead.
        float d = 0.1f + 99.9f * 0.5f;
        float ch = 2f * d * MathF.Tan(30f * Mathf.Deg2Rad), cw = ch * sw / sh;
        float ta = tw / (float)th, ca = sw / (float)sh;
        // The quad keeps the texture's shape and grows on one axis. A 4:1 texture on a 16:9 screen
        // is widened by 4 / 1.778 = 2.25; a square one is made 1.778 times as high.
        var expected = widened ? new Vector3(cw * ta / ca, ch, 1) : new Vector3(cw, ch * ca / ta, 1);
        Assert.Equal(expected.X, quad.Transform.LocalScale.X, 3);
        Assert.Equal(expected.Y, quad.Transform.LocalScale.Y, 3);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3 + d), quad.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void A_fill_quad_without_a_texture_keeps_the_last_known_size()
    {
        var rt = Rt(1000, 1000);
        MainCamera(rt);
        var quad = rt.CreatePrimitive(PrimitiveType.Quad, "Fill");
        var mat = quad.GetComponent<Renderer>()!.SharedMaterial!;
        mat.MainTexture = null;
        var f = new GameObject(rt, "Filler").AddComponent<FillCameraBackground>();
        f.quad = quad;
        rt.RunFrames(1);
        // Until a texture has been seen the size counts as 1 × 1, which keeps the aspect at 1 and
        // avoids dividing by zero.
        Assert.Equal((1f, 1f), (f.TW, f.TH));
        mat.MainTexture = new Texture2D(300, 100);
        rt.RunFrames(1);
        mat.MainTexture = null;
        rt.RunFrames(1);
        // Removing the texture does not bring back 1 × 1; the 300 × 100 from the frame before
        // stays in use.
        Assert.Equal((300f, 100f), (f.TW, f.TH));
        Assert.Equal(3f, f.TAspect);
        // The screen is square, so the scale equals the texture's own aspect: 3 / 1.
        Assert.Equal(3f, f.ScaleMag, 4);
    }
}
