/*
 * Draws small scenes through a WindowScene and checks the colours of chosen pixels, covering sides
 * and mirroring, culling, blending, batching, extra cameras, labels, skinning and a comfort
 * vignette. A test places its objects, calls Frames to draw them, takes the picture with Capture
 * and turns world points into picture positions with PixelOf. After a change to the scene the
 * tests run Frames again before the next Capture, often for a single frame, so that a stale upload
 * or batch would show. Every test makes and disposes its own scene. The three classes share the
 * xUnit collection "window", so their tests do not run in parallel with one another.
 */
using System.Numerics;
using Quelto.Engine;

namespace Quelto.Window.Tests;

[Collection("window")]
public sealed class RenderTests
{
    /// <summary>A light shining along the camera's view, so faces turned to the camera show their full colour.</summary>
    private static void Headlight(WindowScene w)
    {
        // The rotation is copied once, here, and does not follow the camera afterwards. A test
        // that turns the camera has to do so before calling this, or the light keeps the old
        // direction.
        var l = new GameObject(w.Runtime, "Headlight").AddComponent<Light>();
        l.Type = LightType.Directional;
        l.Transform.Rotation = w.Camera.Transform.Rotation;
    }

    /// <summary>
    /// The sides follow from x to the right, y up and z ahead, with a positive yaw turning the
    /// camera to its right. At yaw 90 the camera looks along +x and its right is -z, so an object
    /// at x 6, z 2 is on the left and one at z -2 on the right. The rows with a yaw catch an error
    /// that cancels out when the camera is not turned.
    /// </summary>
    public static TheoryData<float, float, float, string> Sides => new()
    {
        // camera yaw, object x, object z, side of the picture it must appear on
        { 0f, 2f, 6f, "right" },
        { 0f, -2f, 6f, "left" },
        { 180f, 2f, -6f, "left" },
        { 90f, 6f, 2f, "left" },
        { 90f, 6f, -2f, "right" },
        { -90f, -6f, 2f, "right" },
    };

    /// <summary>
    /// Checks the projection and the drawing against each other: PixelOf must put the point on the
    /// named side, and the cube must really be drawn at that pixel. The empty mirror spot rules out
    /// a picture flipped left to right.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sides))]
    public void ObjectsAppearOnTheSideTheEngineFrameSays(float yaw, float x, float z, string side)
    {
        using var w = new WindowScene();
        // The camera is turned before Headlight runs, because the light takes over the camera's
        // rotation at that moment.
        w.Camera.Transform.EulerAngles = new Vector3(0, yaw, 0);
        Headlight(w);
        var pos = new Vector3(x, 0, z);
        w.Cube(pos, Color.Red);
        w.Frames();
        var view = w.Capture();
        var (px, py) = w.PixelOf(pos);
        Assert.Equal(side, px > view.Width / 2 ? "right" : "left");
        Assert.Equal("red", PixelAssert.Dominant(view.GetPixel(px, py)));
        // the mirror image of that spot is empty
        Assert.Equal("none", PixelAssert.Dominant(view.GetPixel(view.Width - 1 - px, py)));
    }

    /// <summary>
    /// Two cubes at the same distance, one above and one below the view's centre, fix the vertical
    /// direction. Row 0 is the bottom row, so the upper cube must have a y above half the height. A
    /// capture with its rows reversed would swap green and blue.
    /// </summary>
    [Fact]
    public void UpIsUpAndCaptureRowsRunFromTheBottom()
    {
        using var w = new WindowScene();
        Headlight(w);
        w.Cube(new Vector3(0, 1.2f, 6), Color.Green, "High", 0.8f);
        w.Cube(new Vector3(0, -1.2f, 6), Color.Blue, "Low", 0.8f);
        w.Frames();
        var view = w.Capture();
        Assert.Equal(w.Runtime.Screen.Width, view.Width);
        Assert.Equal(w.Runtime.Screen.Height, view.Height);
        Assert.Equal(TextureFormat.RGB24, view.Format);
        var (hx, hy) = w.PixelOf(new Vector3(0, 1.2f, 6));
        var (lx, ly) = w.PixelOf(new Vector3(0, -1.2f, 6));
        Assert.True(hy > view.Height / 2 && ly < view.Height / 2);
        Assert.Equal("green", PixelAssert.Dominant(view.GetPixel(hx, hy)));
        Assert.Equal("blue", PixelAssert.Dominant(view.GetPixel(lx, ly)));
    }

    /// <summary>
    /// Four different texels let one picture show a flip in either direction: a left-right flip
    /// swaps red with green, and a top-bottom flip swaps red with blue.
    /// </summary>
    [Fact]
    public void TexturesAreNotMirrored()
    {
        using var w = new WindowScene();
        Headlight(w);
        var tex = new Texture2D(2, 2, TextureFormat.RGB24);
        tex.SetPixel(0, 0, Color.Red);    // bottom-left
        tex.SetPixel(1, 0, Color.Green);  // bottom-right
        tex.SetPixel(0, 1, Color.Blue);   // top-left
        tex.SetPixel(1, 1, Color.White);  // top-right
        tex.Apply();
        var quad = w.Runtime.CreatePrimitive(PrimitiveType.Quad, "Picture");
        quad.Transform.Position = new Vector3(0, 0, 3);
        // Scaled to 2 by 2, the quad runs from -1 to 1 in x and y, so a texel covers one unit each
        // way. The samples at 0.6 from the centre lie well inside their own quarter, clear of the
        // borders at 0 where filtering could mix neighbours.
        quad.Transform.LocalScale = new Vector3(2, 2, 1);
        quad.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture = tex;
        w.Frames();
        var view = w.Capture();
        Color At(float qx, float qy) { var (x, y) = w.PixelOf(new Vector3(qx, qy, 3)); return view.GetPixel(x, y); }
        Assert.Equal("red", PixelAssert.Dominant(At(-0.6f, -0.6f)));
        Assert.Equal("green", PixelAssert.Dominant(At(0.6f, -0.6f)));
        Assert.Equal("blue", PixelAssert.Dominant(At(-0.6f, 0.6f)));
        // White has three equal channels and so no dominant one, which is why this corner is
        // compared with a tolerance instead of by colour name.
        PixelAssert.Near(Color.White, At(0.6f, 0.6f), 0.1f, "top-right");
    }

    /// <summary>
    /// The same quad serves two checks in turn. Turned by 180 degrees it must leave no trace, and
    /// turned back with its vertices moved it must appear at the new place, although its mesh has
    /// been through earlier frames.
    /// </summary>
    [Fact]
    public void QuadSeenFromBehindIsCulledAndMeshEditsAreUploaded()
    {
        using var w = new WindowScene();
        Headlight(w);
        var quad = w.Runtime.CreatePrimitive(PrimitiveType.Quad, "Card", Color.Red);
        quad.Transform.Position = new Vector3(0, 0, 3);
        quad.Transform.EulerAngles = new Vector3(0, 180, 0); // front now faces away from the camera
        w.Frames();
        var (cx, cy) = w.PixelOf(new Vector3(0, 0, 3));
        Assert.Equal("none", PixelAssert.Dominant(w.Capture().GetPixel(cx, cy)));

        quad.Transform.EulerAngles = Vector3.Zero;
        var mesh = quad.GetComponent<MeshFilter>()!.SharedMesh!;
        var v = mesh.Vertices;
        // The loop changes an array, which is then assigned back to the mesh. The shift is in the
        // mesh's own space, but with no rotation and no scaling it moves the card by 1 in world x
        // as well.
        for (int i = 0; i < v.Length; i++) v[i] += new Vector3(1f, 0, 0);
        mesh.Vertices = v;
        w.Frames();
        var view = w.Capture();
        var (mx, my) = w.PixelOf(new Vector3(1f, 0, 3));
        Assert.Equal("red", PixelAssert.Dominant(view.GetPixel(mx, my)));
        // x = -0.3 lay on the card before the edit, when its centre was at 0. With the centre now
        // at 1 that spot must be empty, so a copy of the old vertices still being drawn would fail
        // here.
        Assert.Equal("none", PixelAssert.Dominant(view.GetPixel(w.PixelOf(new Vector3(-0.3f, 0, 3)).x, my)));
    }

    /// <summary>
    /// The camera sits at the sphere's centre, so it can only see the back of the faces. With
    /// single-sided material they are culled and the background shows; with double-sided material
    /// the middle pixel is red. No headlight is added, as the emission supplies the colour.
    /// </summary>
    [Theory]
    [InlineData(false, "none")]
    [InlineData(true, "red")]
    public void A_sphere_seen_from_inside_shows_only_when_its_material_is_double_sided(bool doubleSided, string seen)
    {
        using var w = new WindowScene();
        var sphere = w.Runtime.CreatePrimitive(PrimitiveType.Sphere, "Panorama", Color.Red);
        sphere.Transform.Position = w.Camera.Transform.Position;
        sphere.Transform.LocalScale = new Vector3(5, 5, 5);
        var mat = sphere.GetComponent<MeshRenderer>()!.SharedMaterial!;
        mat.EmissionColor = Color.Red;   // lit or not, its inside shows its colour
        mat.DoubleSided = doubleSided;
        w.Frames();
        var view = w.Capture();
        Assert.Equal(seen, PixelAssert.Dominant(view.GetPixel(view.Width / 2, view.Height / 2)));
    }

    /// <summary>
    /// A 16-bit index can address 65,536 vertices at most. This grid has 301 by 301 = 90,601, so
    /// indices cut to 16 bits would join the wrong vertices or leave parts out.
    /// </summary>
    [Fact]
    public void MeshesOverSixtyFiveThousandVerticesAreDrawnWhole()
    {
        using var w = new WindowScene();
        Headlight(w);
        var go = new GameObject(w.Runtime, "Big");
        var grid = PrimitiveMeshes.Grid(4f, 300); // 90601 vertices
        go.AddComponent<MeshFilter>().SharedMesh = grid;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material("m", Color.Green);
        go.Transform.Position = new Vector3(0, 0, 4);
        go.Transform.EulerAngles = new Vector3(-90, 0, 0); // stand it up facing the camera
        w.Frames();
        var view = w.Capture();
        // Two opposite corners and the centre are sampled, so that losing the start, the middle or
        // the end of the mesh is likely to leave one of the points without green.
        foreach (var p in new[] { new Vector3(-1.5f, -1.5f, 4), new Vector3(1.5f, 1.5f, 4), new Vector3(0, 0, 4) })
        {
            var (x, y) = w.PixelOf(p);
            Assert.Equal("green", PixelAssert.Dominant(view.GetPixel(x, y)));
        }
    }

    /// <summary>
    /// Half-transparent red in front of a blue cube must leave both colours in one pixel. An even
    /// mix gives roughly 0.5 of each, above the 0.3 limit. Glass drawn opaque would leave almost no
    /// blue, and glass not drawn at all almost no red.
    /// </summary>
    [Fact]
    public void TransparentMaterialsBlendOverWhatIsBehind()
    {
        using var w = new WindowScene();
        Headlight(w);
        w.Cube(new Vector3(0, 0, 6), Color.Blue, "Back", 2f);
        var glass = w.Runtime.CreatePrimitive(PrimitiveType.Quad, "Glass");
        glass.Transform.Position = new Vector3(0, 0, 3);
        var m = glass.GetComponent<MeshRenderer>()!.SharedMaterial!;
        m.Color = new Color(1, 0, 0, 0.5f);
        // The alpha of 0.5 in the colour is paired with the Transparent mode; the test sets both
        // before the first frame is drawn.
        m.Mode = RenderMode.Transparent;
        w.Frames();
        var (x, y) = w.PixelOf(new Vector3(0, 0, 3));
        var c = w.Capture().GetPixel(x, y);
        Assert.True(c.R > 0.3f && c.B > 0.3f, $"expected red over blue, got {c}");
    }

    /// <summary>
    /// Compares the picture before and after three still pieces are merged into one batch, then
    /// changes two of them and allows a single frame. A batch that kept its old contents would
    /// still show red at the old place or green on the recoloured piece.
    /// </summary>
    [Fact]
    public void Still_pieces_drawn_joined_look_the_same_and_one_that_moves_or_changes_colour_shows_it_at_once()
    {
        using var w = new WindowScene();
        Headlight(w);
        // three pieces on one patch of floor, so they are joined once still
        var red = w.Cube(new Vector3(0.5f, 0.5f, 6), Color.Red, "Red");
        var green = w.Cube(new Vector3(3f, 0.5f, 6), Color.Green, "Green");
        w.Cube(new Vector3(1.5f, 2.5f, 6), Color.Blue, "Blue");
        w.Frames();
        var apart = w.Capture();
        // Pieces have to stay still for a while before they are joined. Running three frames
        // beyond StillFrames leaves some room, and the next line makes sure that one batch with
        // three members really exists, as otherwise the comparison would prove nothing about
        // joining.
        w.Frames(StaticBatches.StillFrames + 3);
        Assert.Equal(3, Assert.Single(w.Host.Scene!.Statics.Batches).Members);
        var joined = w.Capture();
        foreach (var p in new[] { new Vector3(0.5f, 0.5f, 6), new Vector3(3f, 0.5f, 6), new Vector3(1.5f, 2.5f, 6) })
        {
            var (x, y) = w.PixelOf(p);
            PixelAssert.Near(apart.GetPixel(x, y), joined.GetPixel(x, y), 0.02f, "a joined piece");
        }

        red.Transform.Position = new Vector3(-2f, 0.5f, 6);
        // The colour is changed inside the material the renderer already has. No new material is
        // assigned, so noticing a replaced reference would not be enough to pass.
        green.GetComponent<MeshRenderer>()!.SharedMaterial!.Color = Color.Blue;
        w.Frames(1);
        var moved = w.Capture();
        var (ox, oy) = w.PixelOf(new Vector3(0.5f, 0.5f, 6));
        var (nx, ny) = w.PixelOf(new Vector3(-2f, 0.5f, 6));
        var (gx, gy) = w.PixelOf(new Vector3(3f, 0.5f, 6));
        Assert.Equal("none", PixelAssert.Dominant(moved.GetPixel(ox, oy)));
        Assert.Equal("red", PixelAssert.Dominant(moved.GetPixel(nx, ny)));
        Assert.Equal("blue", PixelAssert.Dominant(moved.GetPixel(gx, gy)));
    }

    /// <summary>
    /// Two separate ways of hiding are checked in one picture, one object on the left and one on
    /// the right. Both spots must show the background.
    /// </summary>
    [Fact]
    public void CullingMaskAndInactiveObjectsHideThings()
    {
        using var w = new WindowScene();
        Headlight(w);
        var hidden = w.Cube(new Vector3(-1.5f, 0, 6), Color.Red, "OtherLayer");
        hidden.Layer = 5;
        // The mask has one bit for each layer. 1 << 5 is 32, and the inversion sets all bits but
        // that one, so layer 5 is left out and the other layers stay visible.
        w.Camera.CullingMask = ~(1 << 5);
        var off = w.Cube(new Vector3(1.5f, 0, 6), Color.Green, "Off");
        off.SetActive(false);
        w.Frames();
        var view = w.Capture();
        foreach (var p in new[] { new Vector3(-1.5f, 0, 6), new Vector3(1.5f, 0, 6) })
        {
            var (x, y) = w.PixelOf(p);
            Assert.Equal("none", PixelAssert.Dominant(view.GetPixel(x, y)));
        }
    }

    /// <summary>
    /// Follows a picture through two stages: a second camera draws a green cube into a texture, and
    /// a quad before the main camera shows that texture. The first stage is read back directly, so
    /// a failure tells which stage went wrong.
    /// </summary>
    [Fact]
    public void CameraWithTargetTextureDrawsIntoItAndTheTextureCanBeShown()
    {
        using var w = new WindowScene();
        Headlight(w);
        // a second camera far away, looking at a green cube, drawing into a texture
        var rtex = new RenderTexture(128, 96);
        var cam2 = new GameObject(w.Runtime, "Monitor Camera").AddComponent<Camera>();
        // At x = 100 the second camera and its cube are far from the main scene, so the green on
        // the main picture has to arrive through the texture.
        cam2.Transform.Position = new Vector3(100, 0, 0);
        cam2.TargetTexture = rtex;
        cam2.ClearFlags = CameraClearFlags.SolidColor;
        cam2.BackgroundColor = Color.Black;
        var lit = new GameObject(w.Runtime, "Monitor light").AddComponent<Light>();
        lit.Type = LightType.Directional;
        w.Cube(new Vector3(100, 0, 3), Color.Green, "Watched", 1.5f);
        // a screen in front of the main camera that shows the texture
        var screen = w.Runtime.CreatePrimitive(PrimitiveType.Quad, "Screen");
        screen.Transform.Position = new Vector3(0, 0, 2);
        screen.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture = rtex;
        // The version is noted before drawing, since the test needs only its growth as proof that
        // the texture was drawn into, not a particular number.
        int before = rtex.Version;
        w.Frames();
        Assert.True(rtex.Version > before);

        // The 1 by 1 texture is deliberately unlike the result: reading must give it the size and
        // format of the picture. In 128 by 96, pixel (64, 48) is the middle, where the cube is,
        // and (2, 2) is a corner that shows the black background.
        var read = new Texture2D(1, 1);
        Assert.True(w.Host.ReadRenderTexture(rtex, read));
        Assert.Equal((128, 96, TextureFormat.RGB24), (read.Width, read.Height, read.Format));
        Assert.Equal("green", PixelAssert.Dominant(read.GetPixel(64, 48)));
        Assert.Equal("none", PixelAssert.Dominant(read.GetPixel(2, 2)));

        var (x, y) = w.PixelOf(new Vector3(0, 0, 2));
        Assert.Equal("green", PixelAssert.Dominant(w.Capture().GetPixel(x, y)));
    }

    /// <summary>
    /// A disabled camera takes no part in the normal frame, yet CaptureView must draw its view on
    /// request. The red and blue cubes lie on opposite sides of the cameras, so the colour in the
    /// middle tells whose view was captured.
    /// </summary>
    [Fact]
    public void CaptureOfACameraRendersItNow()
    {
        using var w = new WindowScene();
        Headlight(w);
        w.Cube(new Vector3(0, 0, 5), Color.Red, "Ahead");
        w.Cube(new Vector3(0, 0, -5), Color.Blue, "Behind");
        var back = new GameObject(w.Runtime, "Back Camera").AddComponent<Camera>();
        back.Transform.EulerAngles = new Vector3(0, 180, 0);
        back.Enabled = false; // not drawn by the frame, only on request
        var l = new GameObject(w.Runtime, "Back light").AddComponent<Light>();
        l.Type = LightType.Directional;
        l.Transform.EulerAngles = new Vector3(0, 180, 0);
        w.Frames();
        var t = new Texture2D(4, 4, TextureFormat.RGBA32);
        Assert.True(w.Host.CaptureView(back, t));
        Assert.Equal((w.Runtime.Screen.Width, w.Runtime.Screen.Height, TextureFormat.RGB24), (t.Width, t.Height, t.Format));
        Assert.Equal("blue", PixelAssert.Dominant(t.GetPixel(t.Width / 2, t.Height / 2)));
        // The window's own picture is read after the extra capture and must still show the front
        // view. The sizes were found equal above, so t's middle serves for both pictures.
        Assert.Equal("red", PixelAssert.Dominant(w.Capture().GetPixel(t.Width / 2, t.Height / 2)));
    }

    /// <summary>
    /// The overlay has Depth 1 so that it draws after the main camera. As it clears depth but not
    /// colour, the red room stays wherever the overlay has nothing to draw.
    /// </summary>
    [Fact]
    public void LaterCameraClearingOnlyDepthDrawsOverTheFirst()
    {
        using var w = new WindowScene();
        Headlight(w);
        w.Cube(new Vector3(0, 0, 5), Color.Red, "Room");
        var overlay = new GameObject(w.Runtime, "Overlay Camera").AddComponent<Camera>();
        overlay.Depth = 1;
        overlay.ClearFlags = CameraClearFlags.Depth;
        overlay.Transform.Position = new Vector3(50, 0, 0);
        // The cube is 50.8 - 50 = 0.8 to the right of the overlay camera and 3 ahead. The main
        // camera sees the point (0.8, 0, 3) at the same pixel, which is why PixelOf can be asked
        // for that point below.
        w.Cube(new Vector3(50.8f, 0, 3), Color.Green, "Hud", 0.5f);
        w.Frames();
        var view = w.Capture();
        var (rx, ry) = w.PixelOf(new Vector3(0, 0, 5));
        var (gx, gy) = w.PixelOf(new Vector3(0.8f, 0, 3));
        // Sampling 20 pixels to the left of the red cube's centre keeps away from the green cube
        // on the right.
        Assert.Equal("red", PixelAssert.Dominant(view.GetPixel(rx - 20, ry)));
        Assert.Equal("green", PixelAssert.Dominant(view.GetPixel(gx, gy)));
    }

    /// <summary>
    /// The label is turned edge-on, so without being turned to the viewer it would be a thin line
    /// at most. The test counts bright pixels in a band of 61 rows and measures how far they
    /// spread. No light is added, so the text has to be bright without one.
    /// </summary>
    [Fact]
    public void LabelsFaceTheViewerAndShowTheirText()
    {
        using var w = new WindowScene();
        var label = new GameObject(w.Runtime, "Name").AddComponent<TextMesh>();
        label.Text = "<b>Ada</b> Lovelace";
        label.CharacterSize = 0.4f;
        label.Transform.Position = new Vector3(0, 0, 4);
        label.Transform.EulerAngles = new Vector3(0, 90, 0); // edge-on: only facing the viewer makes it readable
        w.Frames();
        var view = w.Capture();
        var (cx, cy) = w.PixelOf(new Vector3(0, 0, 4));
        // left starts at the largest int so that the first bright pixel replaces it. If none is
        // found it keeps that value, so the count is checked before left and right are used.
        int bright = 0, left = int.MaxValue, right = 0;
        for (int y = cy - 30; y <= cy + 30; y++)
            for (int x = 0; x < view.Width; x++)
            {
                var c = view.GetPixel(x, y);
                if (c.R + c.G + c.B > 1.5f) { bright++; left = Math.Min(left, x); right = Math.Max(right, x); }
            }
        Assert.True(bright > 200, $"only {bright} bright pixels where the label is");
        // roughly centred on its position and about as wide as 14 characters of its size
        Assert.InRange((left + right) / 2, cx - 40, cx + 40);
        Assert.True(right - left > 150, $"label spans {right - left} pixels");
    }

    /// <summary>
    /// With FaceViewer off the label keeps its own rotation, so this checks that unrotated text
    /// reads from the camera's side and is not hidden by the board behind it.
    /// </summary>
    [Fact]
    public void A_fixed_label_on_a_sign_board_shows_its_text_to_a_viewer_in_front()
    {
        using var w = new WindowScene();
        Headlight(w);
        var board = w.Cube(new Vector3(0, 0, 4.1f), new Color(0.12f, 0.2f, 0.35f), "Sign Board");
        // The board is 0.1 thick around z = 4.1, so its front is at 4.05 and the label at 4 stands
        // 0.05 before it. Moving either by that much would put the text on or inside the board.
        board.Transform.LocalScale = new Vector3(3, 0.9f, 0.1f);
        var label = new GameObject(w.Runtime, "Sign").AddComponent<TextMesh>();
        label.Text = "Welcome";
        label.CharacterSize = 0.35f;
        label.Color = Color.White;
        label.FaceViewer = false;
        label.Transform.Position = new Vector3(0, 0, 4);
        w.Frames();
        var view = w.Capture();
        var (cx, cy) = w.PixelOf(new Vector3(0, 0, 4));
        int bright = 0;
        for (int y = cy - 20; y <= cy + 20; y++)
            for (int x = cx - 120; x <= cx + 120; x++)
            {
                var c = view.GetPixel(x, y);
                // The board's colour adds up to 0.12 + 0.2 + 0.35 = 0.67, far below 2, so the
                // board is not counted as white text.
                if (c.R + c.G + c.B > 2f) bright++;
            }
        Assert.True(bright > 50, $"only {bright} bright pixels of the sign's text");
    }

    /// <summary>
    /// Gives the line, the particles and the trail their own height and colour, so that one picture
    /// checks all three at separate points.
    /// </summary>
    [Fact]
    public void LinesTrailsAndParticlesAreDrawn()
    {
        using var w = new WindowScene();
        var line = new GameObject(w.Runtime, "Line").AddComponent<LineRenderer>();
        line.PositionCount = 2;
        line.SetPositions(new[] { new Vector3(-1, 1, 4), new Vector3(1, 1, 4) });
        line.WidthMultiplier = 0.1f;
        line.Color = Color.Green;
        var sparks = new GameObject(w.Runtime, "Sparks").AddComponent<ParticleSystem>();
        sparks.Transform.Position = new Vector3(0, -1, 4);
        // With no speed the particles stay where they are emitted, so the emitter's position is a
        // dependable place to look for red.
        sparks.StartSpeed = 0;
        sparks.StartSize = 0.3f;
        sparks.StartColor = Color.Red;
        var mover = new GameObject(w.Runtime, "Mover");
        var trail = mover.AddComponent<TrailRenderer>();
        trail.StartWidth = trail.EndWidth = 0.1f;
        trail.StartColor = trail.EndColor = Color.Blue;
        mover.Transform.Position = new Vector3(-1, 0, 4);
        // The trail needs a path to draw. Frames at x = -1 record its start, the jump to x = 1
        // adds the rest, and the sample at x = 0 lies between the two, where the mover never
        // stood.
        w.Frames(2);
        mover.Transform.Position = new Vector3(1, 0, 4);
        w.Frames(10);
        var view = w.Capture();
        Color At(Vector3 p) { var (x, y) = w.PixelOf(p); return view.GetPixel(x, y); }
        Assert.Equal("green", PixelAssert.Dominant(At(new Vector3(0, 1, 4))));
        Assert.Equal("red", PixelAssert.Dominant(At(new Vector3(0, -1, 4))));
        Assert.Equal("blue", PixelAssert.Dominant(At(new Vector3(0, 0, 4))));
    }

    [Fact]
    public void SkyIsBrighterAboveTheHorizonThanTheClearColourWouldBe()
    {
        using var w = new WindowScene();
        w.Camera.ClearFlags = CameraClearFlags.Skybox;
        w.Frames();
        var view = w.Capture();
        // Rows count from the bottom, so Height - 2 is near the top edge. The camera looks level,
        // which puts the horizon at half height, and the sample 2 rows above it lies just on the
        // sky's side.
        var top = view.GetPixel(view.Width / 2, view.Height - 2);
        var mid = view.GetPixel(view.Width / 2, view.Height / 2 + 2);
        var bottom = view.GetPixel(view.Width / 2, 2);
        PixelAssert.Near(Sky.Horizon, mid, 0.08f, "horizon");
        Assert.True(top.B > top.R, $"sky overhead should be blue, got {top}");
        Assert.True(bottom.R + bottom.G + bottom.B < mid.R + mid.G + mid.B, "below the horizon is darker");
    }
}

[Collection("window")]
public sealed class ComfortVignetteTests
{
    /// <summary>
    /// Separates the vignette's computed strength from its drawing. Intensity must reach 1 in all
    /// rows that turn, while the corners darken only in the row that also asks for drawing. The
    /// null row shows that leaving the choice open draws nothing in this window.
    /// </summary>
    [Theory]
    // turning the rig, vignette drawing asked for (null: only for the simulated headset), corners darkened
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, null, false)]
    public void TurningTheRigDarkensTheEdgeOfTheViewOnlyWhereTheVignetteIsDrawn(bool turning, bool? drawn, bool dark)
    {
        using var w = new WindowScene(vignette: drawn);
        w.Camera.BackgroundColor = Color.White;
        var rig = new GameObject(w.Runtime, "Rig");
        // The camera becomes a child of the rig, so it turns with it, and the vignette watches the
        // rig, not the camera. The white background makes any darkening at the corner plain to
        // see.
        w.Camera.Transform.SetParent(rig.Transform, false);
        var vignette = w.Camera.GameObject.AddComponent<ComfortVignette>();
        vignette.Watched = rig.Transform;
        vignette.AngularVelocityStrength = 1f;
        for (int i = 0; i < 40; i++)
        {
            // 4 degrees a frame is 240 degrees a second at 60 frames a second. Turning and drawing
            // alternate, so the vignette sees steady motion; a single large turn followed by 40
            // still frames would not test that.
            if (turning) rig.Transform.Rotate(new Vector3(0, 4f, 0), worldSpace: true);   // 240 degrees a second
            w.Frames(1);
        }
        Assert.Equal(turning ? 1f : 0f, vignette.Intensity, 2);
        var view = w.Capture();
        var centre = view.GetPixel(view.Width / 2, view.Height / 2);
        var corner = view.GetPixel(3, 3);
        PixelAssert.Near(Color.White, centre, 0.05f, "centre");
        if (dark) Assert.True(corner.R + corner.G + corner.B < 0.3f, $"corner should be dark, got {corner}");
        else PixelAssert.Near(Color.White, corner, 0.05f, "corner");
    }
}

[Collection("window")]
public sealed class MeshUpdateTests
{
    /// <summary>
    /// Moves the one bone three times and allows one frame after each move, so the drawn mesh must
    /// follow at once and leave its former place.
    /// </summary>
    [Fact]
    public void SkinnedMeshesFollowTheirBonesFrameByFrame()
    {
        using var w = new WindowScene();
        var rt = w.Runtime;
        var body = new GameObject(rt, "Body");
        body.Transform.Position = new Vector3(0, 0, 5);
        var bone = new GameObject(rt, "Bone", body.Transform);
        var mesh = PrimitiveMeshes.Create(PrimitiveType.Cube);
        // A new int array holds zeros, which ties all vertices to bone 0, the single entry in
        // Bones.
        mesh.BoneIndices = new int[mesh.VertexCount];
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.SharedMaterial = new Material("skin", Color.Green);
        skin.Bones = new[] { bone.Transform };
        // The bind pose is captured while the bone is still in its rest position. Later moves
        // count from there, so capturing after a move would hide that move.
        skin.CaptureBindPoses();
        w.Frames();
        // Unlike the helpers in the other tests, this one captures anew at each call, so it shows
        // the latest frame after a step.
        Color At(Vector3 p) { var (x, y) = w.PixelOf(p); return w.Capture().GetPixel(x, y); }
        Assert.Equal("green", PixelAssert.Dominant(At(new Vector3(0, 0, 5))));
        for (int step = 1; step <= 3; step++)
        {
            bone.Transform.LocalPosition = new Vector3(step * 0.8f, 0, 0);
            w.Frames(1);
            Assert.Equal("green", PixelAssert.Dominant(At(new Vector3(step * 0.8f, 0, 5))));
            // Looks where the cube was one step earlier. At step 1 the cube is centred on 0.8 and
            // starts at about 0.3, so x = 0 - 0.3 = -0.3, inside its first place, must be empty.
            Assert.Equal("none", PixelAssert.Dominant(At(new Vector3((step - 1) * 0.8f - 0.3f, 0, 5))));
        }
    }

    /// <summary>
    /// Positions, triangles and transform stay as they are between the two pictures and only the
    /// colours are replaced, so the upload cannot depend on some other part of the mesh changing.
    /// The pixel found the first time therefore stays valid.
    /// </summary>
    [Fact]
    public void NewVertexColoursAloneAreUploaded()
    {
        using var w = new WindowScene();
        var go = w.Runtime.CreatePrimitive(PrimitiveType.Quad, "Card");
        go.Transform.Position = new Vector3(0, 0, 3);
        var mesh = go.GetComponent<MeshFilter>()!.SharedMesh!;
        mesh.Colors = Enumerable.Repeat(Color.Red, mesh.VertexCount).ToArray();
        w.Frames();
        var (x, y) = w.PixelOf(new Vector3(0, 0, 3));
        Assert.Equal("red", PixelAssert.Dominant(w.Capture().GetPixel(x, y)));
        mesh.Colors = Enumerable.Repeat(Color.Blue, mesh.VertexCount).ToArray();
        w.Frames(1);
        Assert.Equal("blue", PixelAssert.Dominant(w.Capture().GetPixel(x, y)));
    }
}
