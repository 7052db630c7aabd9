/*
 * Checks when a window may reuse its last picture, by reading the host's counts of drawn and kept
 * views and by comparing captures. Build makes a scene with something to alter for each name in
 * Changes, and Change applies the named one between two captures. The scene has to settle before
 * the counts are read, and they are used only as differences. The particle test covers the
 * opposite case, a picture that moves in every frame, and then how often a still one is refreshed.
 */
using System.Numerics;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Window.Tests;

/// <summary>
/// A window whose picture would come out the same keeps the view it drew; anything that changes what it shows is
/// drawn in the very next frame.
/// </summary>
[Collection("window")]
public sealed class StillViewTests
{
    private sealed class Still
    {
        public GameObject Cube = null!, Bone = null!;
        public Texture2D Picture = null!;
        public TextMesh Label = null!;
        public InputField Field = null!;
        public Light Light = null!;
    }

    private static Still Build(WindowScene w)
    {
        var rt = w.Runtime;
        var s = new Still();
        using (rt.Lifecycle.DeferCreation())
        {
            s.Light = new GameObject(rt, "Headlight").AddComponent<Light>();
            s.Light.Type = LightType.Directional;
            // Set once from the camera's rotation, so the light shines along the first view and
            // stays put when a test turns the camera.
            s.Light.Transform.Rotation = w.Camera.Transform.Rotation;
            s.Cube = w.Cube(new Vector3(-2f, 0.8f, 6), Color.Red, "Red");
            s.Picture = new Texture2D(4, 4);
            s.Picture.Fill(Color.Blue);
            s.Picture.Apply();
            var quad = rt.CreatePrimitive(PrimitiveType.Quad, "Picture");
            quad.Transform.Position = new Vector3(2f, 0.8f, 6);
            // The unlit shader keeps the picture's colour independent of the light, so a repaint
            // to red reads as red.
            quad.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("screen", Color.White) { Shader = "Unlit/Texture", MainTexture = s.Picture };
            var body = new GameObject(rt, "Body");
            body.Transform.Position = new Vector3(0, 0.8f, 6);
            s.Bone = new GameObject(rt, "Bone", body.Transform);
            var mesh = PrimitiveMeshes.Create(PrimitiveType.Cube);
            // All zeros, one per vertex: the whole cube follows Bones[0], the single bone assigned
            // below.
            mesh.BoneIndices = new int[mesh.VertexCount];
            var skin = body.AddComponent<SkinnedMeshRenderer>();
            skin.SharedMesh = mesh;
            skin.SharedMaterial = new Material("skin", Color.Green);
            skin.Bones = new[] { s.Bone.Transform };
            // The poses are captured once the bones are assigned and at rest, so a later move of
            // the bone shifts the mesh by that move.
            skin.CaptureBindPoses();
            s.Label = new GameObject(rt, "Label").AddComponent<TextMesh>();
            s.Label.Text = "Lobby";
            s.Label.CharacterSize = 0.4f;
            s.Label.Color = Color.White;
            s.Label.Transform.Position = new Vector3(0, 2.2f, 6);
            var screen = UIFactory.ScreenCanvas(rt, "Menu");
            s.Field = UIFactory.InputField(screen.Transform, "Name", new Vector2(-150, -140), new Vector2(300, 50), "Your name");
            EventSystem.Ensure(rt);
        }
        return s;
    }

    /// <summary>
    /// Each name must match a case in Change, which throws on one it does not know.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "cube moved", "cube recoloured", "cube hidden", "picture repainted", "bone moved", "label text", "field typed",
        "field focused", "light dimmed", "camera turned",
    };

    private static void Change(WindowScene w, Still s, string change)
    {
        switch (change)
        {
            case "cube moved": s.Cube.Transform.Position += new Vector3(0, -1.6f, 0); break;
            case "cube recoloured": s.Cube.GetComponent<MeshRenderer>()!.SharedMaterial!.Color = Color.Green; break;
            case "cube hidden": s.Cube.SetActive(false); break;
            // Fill and Apply go together, as in Build; the material and the quad are not touched,
            // only the texture's pixels.
            case "picture repainted": s.Picture.Fill(Color.Red); s.Picture.Apply(); break;
            // Body and renderer stay where they are, so the change can be noticed only through the
            // bone.
            case "bone moved": s.Bone.Transform.LocalPosition = new Vector3(0, -1.6f, 0); break;
            case "label text": s.Label.Text = "Lobby - 3 rooms"; break;
            case "field typed": s.Field.text = "Ada"; break;
            case "field focused": s.Field.ActivateInputField(); break;
            case "light dimmed": s.Light.Intensity = 0.2f; break;
            case "camera turned": w.Camera.Transform.EulerAngles = new Vector3(0, 8, 0); break;
            default: throw new ArgumentException(change);
        }
    }

    /// <summary>
    /// Looks at every second pixel in both directions, so the result counts samples, and a change
    /// one pixel wide can slip through. The three channel differences are added: 0.03 in each makes
    /// 0.09 and does not count. The second picture must be at least as large as the first.
    /// </summary>
    private static int PixelsThatDiffer(Texture2D a, Texture2D b)
    {
        int n = 0;
        for (int y = 0; y < a.Height; y += 2)
            for (int x = 0; x < a.Width; x += 2)
            {
                Color p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                if (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) > 0.1f) n++;
            }
        return n;
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_still_screen_keeps_its_view_and_shows_a_change_in_the_next_frame(string change)
    {
        using var w = new WindowScene();
        var s = Build(w);
        w.Frames(StaticBatches.StillFrames + 3);
        var before = w.Capture();

        long kept = w.Host.ViewsKept, drawn = w.Host.FramesDrawn;
        w.Frames(10);
        // One frame in ten may be drawn, since a kept view is refreshed now and then even when
        // nothing changes.
        Assert.True(w.Host.ViewsKept - kept >= 9, $"a still screen kept its view in {w.Host.ViewsKept - kept} of 10 frames");
        Assert.True(w.Host.FramesDrawn - drawn <= 1, $"a still screen was drawn {w.Host.FramesDrawn - drawn} times in 10 frames");
        Assert.Equal(0, PixelsThatDiffer(before, w.Capture()));

        Change(w, s, change);
        // Read again right before the single frame, so the difference of 1 belongs to that frame
        // alone.
        drawn = w.Host.FramesDrawn;
        w.Frames(1);
        Assert.Equal(drawn + 1, w.Host.FramesDrawn);
        var after = w.Capture();
        Assert.True(PixelsThatDiffer(before, after) > 0, $"{change}: the next frame shows nothing new");
        // and the one thing that changed shows as it now is
        if (change == "cube moved")
        {
            // The position is read after the move, so the probe is at the cube's new place.
            var (x, y) = w.PixelOf(s.Cube.Transform.Position);
            Assert.Equal("red", PixelAssert.Dominant(after.GetPixel(x, y)));
        }
        if (change == "picture repainted")
        {
            // This is the quad's position from Build, which keeps no handle on it; the two must
            // stay equal.
            var (x, y) = w.PixelOf(new Vector3(2f, 0.8f, 6));
            Assert.True("red" == PixelAssert.Dominant(after.GetPixel(x, y)), $"{before.GetPixel(x, y)} -> {after.GetPixel(x, y)}");
        }
    }

    [Fact]
    public void Particles_in_flight_are_drawn_every_frame_and_a_kept_view_is_drawn_again_within_a_second()
    {
        using var w = new WindowScene();
        Build(w);
        var sparks = new GameObject(w.Runtime, "Sparks").AddComponent<ParticleSystem>();
        sparks.Transform.Position = new Vector3(0, -1, 4);
        sparks.StartSize = 0.3f;
        w.Frames(5);
        long drawn = w.Host.FramesDrawn;
        w.Frames(10);
        Assert.Equal(drawn + 10, w.Host.FramesDrawn);

        // once they are gone the screen is still again, yet not kept for ever
        sparks.GameObject.SetActive(false);
        // These frames let the hidden sparks leave the picture before counting starts.
        w.Frames(2);
        drawn = w.Host.FramesDrawn;
        w.Frames(130);
        long again = w.Host.FramesDrawn - drawn;
        // Two or three draws in 130 frames is one every 43 to 65 frames: fewer would hold a view
        // too long, more would mean it is not being kept.
        Assert.InRange(again, 2, 3);
    }
}
