/*
 * Loads the bar and the rector's room as they are registered and checks that their props are
 * present and work together. Each test creates its own runtime, registers the scenes before
 * loading one by name, and runs some frames before looking objects up by type. The bar test then
 * pours from a real bottle into a real glass and empties it again; the room test sets the
 * streaming flag and waits for the projector screen to roll down.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment.Content;
using Quelto.Engine;
using Quelto.Scenes;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment.Content.Bar;

public class BarSceneTests
{
    [Fact]
    public void A_bottle_of_the_bar_tipped_over_one_of_its_glasses_fills_it_with_its_drink()
    {
        var rt = TestRuntime.Create(RuntimePlatform.WindowsPlayer);
        QueltoScenes.RegisterAll(rt);
        Assert.True(rt.Scenes.LoadSceneNow(GlobalSettings.BarScene));
        rt.RunFrames(30); // let the props settle on the counter
        var glasses = rt.FindObjectsOfType<FillGlasses>();
        Assert.Equal(5, glasses.Length);
        Assert.Equal(7, rt.FindObjectsOfType<PourDetector>().Length);
        Assert.NotNull(rt.FindObjectOfType<JukeBox>());
        Assert.Equal(2, rt.FindObjectsOfType<NPC_animation>().Length);
        Assert.True(rt.Log.Contains("assigning the button Track 4 (Quelto.Engine.UI.Button) 3"));

        var glass = glasses[0];
        var wine = rt.FindObjectsOfType<BottleReference>().Single(b => b.RedWine);
        var body = wine.GetComponent<Rigidbody>()!;
        // Kinematic, so that the bottle stays where it is put in the air and does not fall during
        // the three seconds of pouring.
        body.IsKinematic = true;
        // held on its side with the neck over the glass
        wine.Transform.Rotation = Quat.Euler(0, 0, 90);
        // On its side the bottle's up axis points along -X, so the body is placed 0.18 m towards
        // +X to bring the neck back over the glass.
        wine.Transform.Position = glass.Transform.Position + new Vector3(0.18f, 0.35f, 0);
        rt.RunFor(3);
        Assert.True(glass.FillAmount > 0.3f, $"fill {glass.FillAmount}");
        Assert.True(glass.RedWine!.ActiveSelf);
        Assert.False(glass.Beer!.ActiveSelf);
        // the drink stands as high as the glass is full, from the bottom up
        float shown = glass.RedWine.Transform.LocalScale.Y;
        Assert.InRange(shown, 0.1f, 0.7f);
        // The centre rises with the height: a scale of 0.5 puts it at -0.4. For a mesh reaching
        // one unit to either side of its centre, the lower edge thus stays at -0.9.
        Assert.Equal(-0.9f + shown, glass.RedWine.Transform.LocalPosition.Y, 3);

        // tipped, it spills until nothing shows
        wine.Transform.Position += new Vector3(0, 5, 0);
        // The bottle has been lifted five metres so that it no longer refills the glass, and the
        // glass is made kinematic so that it keeps its tilt and does not fall.
        glass.GetComponent<Rigidbody>()!.IsKinematic = true;
        glass.Transform.Rotation = Quat.Euler(0, 0, 120);
        rt.RunFor(3);
        Assert.True(glass.FillAmount < 0f, $"fill {glass.FillAmount}");
        Assert.False(glass.RedWine.GetComponent<Renderer>()!.Enabled);
        LogAssert.NoUnexpectedErrors(rt);
    }

    [Fact]
    public void The_rectors_room_has_its_doors_projector_screen_slideshow_and_sphere()
    {
        var rt = TestRuntime.Create(RuntimePlatform.WindowsPlayer);
        QueltoScenes.RegisterAll(rt);
        Assert.True(rt.Scenes.LoadSceneNow(GlobalSettings.RektoratsScene));
        rt.RunFrames(10);
        Assert.NotNull(rt.FindObjectOfType<SlidingDoor>());
        var screen = rt.FindObjectOfType<ProjectorScreenRolling>()!;
        Assert.NotNull(screen.theRoomService);
        Assert.NotNull(rt.FindObjectOfType<SimpleSlideshow>());
        var sphere = rt.FindObjectOfType<Enter360Sphere>()!;
        Assert.Equal("Floor", sphere.VRGround!.Name);
        Assert.Equal(2, rt.FindObjectsOfType<InvisibleMute360>().Length);

        // Set by hand in place of a real stream. The screen reads the flag from its room service,
        // and six seconds are enough for it to come within a millimetre of its lower position.
        screen.theRoomService!.someoneIsStreaming = true;
        rt.RunFor(6);
        Assert.True(Vector3.Distance(screen.rollDown_pos, screen.Transform.Position) < 0.001f);
        LogAssert.NoUnexpectedErrors(rt);
    }
}
