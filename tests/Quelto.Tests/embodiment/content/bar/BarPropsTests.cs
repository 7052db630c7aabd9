/*
 * Tests pouring from bottles and filling glasses, first apart and then together. Bottle, Glass and
 * Splash build the parts: a tilting bottle with a neck and a drink flag, a glass with seven liquid
 * children, and a water-layer object under a bottle that acts as the source of a splash. Several
 * tests call OnParticleCollision themselves so that splashes can be counted exactly, while the
 * last one lets a real stream hit the glass. A glass starts at a FillAmount of -0.01, gains 0.1
 * per splash, and shows the amount through a material value that falls as the glass fills.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment.Content;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment.Content.Bar;

public class BarPropsTests
{
    private readonly Runtime rt = TestRuntime.Create(RuntimePlatform.Android);

    /// <summary>
    /// The prefab for a poured stream. Its line has two points, the neck end and the growing lower
    /// end, and its splash child sits on the water layer because glasses ignore particles from
    /// other layers.
    /// </summary>
    private static readonly Template Stream = new("Bottle Stream", r =>
    {
        var go = new GameObject(r, "Bottle Stream");
        go.AddComponent<LineRenderer>().PositionCount = 2;
        var splash = go.CreateChild("Splash");
        splash.Layer = GlobalSettings.layerWater;
        splash.AddComponent<ParticleSystem>().EmissionRate = 50;
        splash.AddComponent<SplashCollisions>();
        go.AddComponent<BottleStream>();
        return go;
    });

    /// <summary>
    /// The flag callback runs inside the deferral, so the drink, the neck and the stream template
    /// are all set before creation completes.
    /// </summary>
    private (PourDetector pour, BottleReference drink) Bottle(Vector3 at, Action<BottleReference> flag)
    {
        var go = new GameObject(rt, "Bottle");
        go.Transform.Position = at;
        var neck = go.CreateChild("Neck", new Vector3(0, 0.15f, 0));
        PourDetector pour;
        BottleReference drink;
        using (rt.Lifecycle.DeferCreation())
        {
            pour = go.AddComponent<PourDetector>();
            pour.origin = neck.Transform;
            pour.streamTemplate = Stream;
            drink = go.AddComponent<BottleReference>();
            flag(drink);
        }
        return (pour, drink);
    }

    /// <summary>
    /// Each liquid gets a material of its own, because the fill level is stored in the material and
    /// the tests read it per liquid. All seven are assigned before the deferral ends.
    /// </summary>
    private FillGlasses Glass(Vector3 at)
    {
        var go = new GameObject(rt, "Glass");
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.08f, 0.12f, 0.08f);
        FillGlasses glass;
        using (rt.Lifecycle.DeferCreation())
        {
            glass = go.AddComponent<FillGlasses>();
            glass.Glas = go;
            GameObject Liquid(string name) { var l = go.CreateChild(name); l.AddComponent<MeshRenderer>().SharedMaterial = new Material(name); return l; }
            glass.Beer = Liquid("Beer"); glass.LiquerBlue = Liquid("LiquerBlue"); glass.Gin = Liquid("Gin");
            glass.LiquerRed = Liquid("LiquerRed"); glass.Spirit = Liquid("Spirit"); glass.WhiteWine = Liquid("WhiteWine"); glass.RedWine = Liquid("RedWine");
        }
        return glass;
    }

    /// <summary>
    /// Reads the displayed level, which runs against the amount: 0.58 is an empty glass and 0.44 a
    /// full one.
    /// </summary>
    private static float Level(GameObject liquid) => liquid.GetComponent<Renderer>()!.Material!.GetFloat(FillGlasses.FillProperty);

    private static GameObject[] Liquids(FillGlasses g) => new[] { g.Beer!, g.LiquerBlue!, g.Gin!, g.LiquerRed!, g.Spirit!, g.WhiteWine!, g.RedWine! };

    /// <summary>
    /// The parent matters: the glass learns the drink from the bottle that the particle object
    /// belongs to.
    /// </summary>
    private GameObject Splash(BottleReference bottle)
    {
        var go = bottle.GameObject.CreateChild("Splash");
        go.Layer = GlobalSettings.layerWater;
        return go;
    }

    /// <summary>
    /// The two rows bracket the pouring angle one degree apart, so a change of the limit by a
    /// degree or more shows up here.
    /// </summary>
    [Theory]
    [InlineData(38f, false)]
    [InlineData(39f, true)]
    public void Bottle_pours_only_when_tipped_past_about_38_degrees(float tilt, bool pours)
    {
        var (pour, _) = Bottle(Vector3.Zero, b => b.Beer = true);
        pour.Transform.Rotation = Quat.Euler(0, 0, tilt);
        rt.RunFrames(2);
        Assert.Equal(pours, pour.isPouring);
        Assert.Equal(pours, pour.currentStream != null);
    }

    [Fact]
    public void Stream_grows_down_at_its_speed_splashes_in_the_air_two_metres_below_and_vanishes_after_the_bottle_is_raised()
    {
        var (pour, _) = Bottle(new Vector3(0, 3, 0), b => b.Beer = true);
        pour.Transform.Rotation = Quat.Euler(0, 0, 60);
        rt.RunFrames(1);
        var stream = pour.currentStream!;
        var line = stream.lineRenderer!;
        var neck = stream.Transform.Position;
        rt.RunFor(0.5);
        float grown = Vector3.Distance(line.GetPosition(0), line.GetPosition(1));
        // A length of 0.8 to 0.9 m after half a second means a speed of about 1.7 m/s, so the two
        // metres below are reached well within the next 1.5 seconds.
        Assert.InRange(grown, 0.8f, 0.9f);
        Assert.False(stream.splashParticle!.GameObject.ActiveSelf);

        rt.RunFor(1.5);
        // Nothing lies under the bottle, so the stream ends at its greatest length, straight down
        // from the neck, and only then is the splash switched on.
        Assert.Equal(neck - new Vector3(0, 2, 0), stream.targetPosition);
        Assert.True(stream.splashParticle.GameObject.ActiveSelf);
        Assert.Equal(stream.targetPosition, stream.splashParticle.Transform.Position);

        pour.Transform.Rotation = Quaternion.Identity;
        rt.RunFrames(1);
        Assert.Null(pour.currentStream);
        // The detector drops its reference at once, but the stream object lives on while it runs
        // out. The same variable equals null later because the engine's comparison treats a
        // destroyed object as null.
        Assert.True(stream != null);
        rt.RunFor(1.5);
        Assert.True(stream == null);
    }

    [Fact]
    public void First_splash_shows_level_056_and_the_bottles_drink_and_a_second_drink_replaces_it_at_the_combined_level()
    {
        var glass = Glass(new Vector3(5, 0, 0));
        var (_, beer) = Bottle(new Vector3(10, 0, 0), b => b.Beer = true);
        var (_, wine) = Bottle(new Vector3(12, 0, 0), b => { b.RedWine = true; b.Spirit = false; });
        rt.RunFrames(1);
        Assert.All(Liquids(glass), l => Assert.Equal(0.58f, Level(l)));

        glass.OnParticleCollision(Splash(beer));
        // One splash takes the amount from -0.01 to 0.09. The new level goes to all seven liquids,
        // although only the bottle's drink stays active.
        Assert.Equal(0.09f, glass.FillAmount, 5);
        Assert.All(Liquids(glass), l => Assert.Equal(0.56f, Level(l)));
        Assert.Equal(new[] { "Beer" }, Liquids(glass).Where(l => l.ActiveSelf).Select(l => l.Name));

        glass.OnParticleCollision(Splash(wine));
        Assert.Equal(new[] { "RedWine" }, Liquids(glass).Where(l => l.ActiveSelf).Select(l => l.Name));
        // The wine does not start from empty: the amount is now 0.19, so it shows the level of two
        // splashes.
        Assert.Equal(0.54f, Level(glass.RedWine!));
    }

    [Fact]
    public void Particles_of_other_layers_or_without_a_bottle_are_ignored_and_a_flagless_bottle_fills_without_changing_the_drink()
    {
        var glass = Glass(new Vector3(5, 0, 0));
        var (_, beer) = Bottle(new Vector3(10, 0, 0), b => b.Beer = true);
        var (_, plain) = Bottle(new Vector3(12, 0, 0), _ => { });
        rt.RunFrames(1);
        var dry = beer.GameObject.CreateChild("Dust");
        // Each of these two objects fails one condition: the dust hangs under a bottle but is not
        // on the water layer, the stray is on the layer but has no bottle. The amount therefore
        // stays at its start value.
        glass.OnParticleCollision(dry);
        var stray = new GameObject(rt, "Stray") { Layer = GlobalSettings.layerWater };
        glass.OnParticleCollision(stray);
        Assert.Equal(-0.01f, glass.FillAmount);

        glass.OnParticleCollision(Splash(plain));
        // Without a drink flag there is nothing to select, so all seven liquids stay active as
        // they were built, while the amount still rises.
        Assert.All(Liquids(glass), l => Assert.True(l.ActiveSelf));
        Assert.Equal(0.09f, glass.FillAmount, 5);
    }

    [Fact]
    public void Nine_splashes_fill_the_glass_and_a_tipped_full_glass_spills_one_hundredth_a_step_through_the_gap_above_079()
    {
        var glass = Glass(new Vector3(5, 0, 0));
        var (_, beer) = Bottle(new Vector3(10, 0, 0), b => b.Beer = true);
        rt.RunFrames(1);
        var splash = Splash(beer);
        var levels = new List<float>();
        // Nine splashes bring the amount to 0.89 (-0.01 + 9 × 0.1). The last three calls change
        // neither amount nor level, which shows the upper limit.
        for (int i = 0; i < 12; i++) { glass.OnParticleCollision(splash); levels.Add(Level(glass.Beer!)); }
        Assert.Equal(new[] { 0.56f, 0.54f, 0.52f, 0.51f, 0.5f, 0.49f, 0.48f, 0.46f, 0.44f, 0.44f, 0.44f, 0.44f }, levels);
        Assert.Equal(0.89f, glass.FillAmount, 5);

        // one spill step per frame at 60 frames a second
        glass.Transform.Rotation = Quat.Euler(0, 0, 100);
        var spilled = new List<float>();
        // Only frames that changed the amount are recorded, so the indexes below count spill steps
        // and not frames. Ten steps of 0.01 lead from 0.89 to about 0.79, still shown as 0.44; the
        // eleventh falls below that and shows 0.46.
        while (spilled.Count < 11)
        {
            float before = glass.FillAmount;
            rt.RunFrames(1);
            if (glass.FillAmount != before) spilled.Add(Level(glass.Beer!));
        }
        Assert.True(glass.FillAmount < 0.79f);
        Assert.Equal(0.44f, spilled[9]);
        Assert.Equal(0.46f, spilled[10]);

        rt.RunFor(5);
        // Spilling ends near -0.02, one step under the start value of -0.01, and the level is back
        // at that of an empty glass.
        Assert.InRange(glass.FillAmount, -0.0201f, -0.0199f);
        Assert.Equal(0.58f, Level(glass.Beer!));
    }

    [Fact]
    public void A_stream_landing_in_a_glass_fills_it_with_the_bottles_drink()
    {
        var glass = Glass(new Vector3(0, 0.06f, 0));
        var (pour, _) = Bottle(new Vector3(0, 0.6f, 0), b => b.GinStone = true);
        pour.Transform.Rotation = Quat.Euler(0, 0, 90);
        // Tilting by 90 degrees swings the neck 0.15 m to the side, beyond the glass's half width
        // of 0.04 m. Moving the origin back puts the stream right above the glass.
        pour.origin!.Position = new Vector3(0, 0.6f, 0);
        rt.RunFor(2);
        // Passing 0.5 takes at least six splashes, since five only reach 0.49.
        Assert.True(glass.FillAmount > 0.5f);
        Assert.Equal(new[] { "Gin" }, Liquids(glass).Where(l => l.ActiveSelf).Select(l => l.Name));
        LogAssert.NoUnexpectedErrors(rt);
    }
}
