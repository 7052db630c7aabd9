/*
 * Sets out a bar counter with bottles that can pour and glasses that can be filled. Build places
 * the bottles from the Bottles table, giving each a PourDetector that starts at its neck and uses
 * StreamTemplate, and a BottleReference marked with its drink. It then calls Glass, which prepares
 * one hidden liquid per entry of Drinks and hands them to FillGlasses.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment;
using Quelto.Embodiment.Content;
using Quelto.Engine;

namespace Quelto.Scenes;

/// <summary>The pourable bottles and the empty glasses on the bar's counter.</summary>
public static class BarProps
{
    /// <summary>What runs from a tipped bottle: a thin line down to a splash where it lands.</summary>
    public static readonly Template StreamTemplate = new("Bottle Stream", rt =>
    {
        var go = new GameObject(rt, "Bottle Stream");
        var line = go.AddComponent<LineRenderer>();
        line.PositionCount = 2;
        line.WidthMultiplier = 0.012f;
        line.Color = new Color(0.85f, 0.7f, 0.3f, 0.8f);
        var splash = go.CreateChild("Splash");
        splash.Layer = GlobalSettings.layerWater;
        var particles = splash.AddComponent<ParticleSystem>();
        particles.EmissionRate = 6f;
        particles.StartLifetime = 0.3f;
        particles.StartSpeed = 0.4f;
        particles.StartSize = 0.01f;
        particles.SpreadAngle = 60f;
        particles.GravityModifier = 1f;
        particles.Transform.Rotation = Quat.Euler(-90, 0, 0);
        splash.AddComponent<SplashCollisions>();
        // Starts hidden, since a new stream has not landed anywhere yet.
        splash.SetActive(false);
        go.AddComponent<BottleStream>();
        return go;
    });

    /// <summary>
    /// The drink action sets the one flag on the bottle's BottleReference that tells which drink it
    /// holds; the row order is the order along the counter.
    /// </summary>
    private static readonly (string name, Color color, Action<BottleReference> drink)[] Bottles =
    {
        ("Beer Bottle", new Color(0.45f, 0.28f, 0.08f), b => b.Beer = true),
        ("Blue Liqueur Bottle", new Color(0.15f, 0.35f, 0.9f), b => b.LiquerBlue = true),
        ("Gin Bottle", new Color(0.75f, 0.85f, 0.8f), b => b.GinStone = true),
        ("Red Liqueur Bottle", new Color(0.8f, 0.1f, 0.15f), b => b.LiquerRed = true),
        ("Spirit Bottle", new Color(0.9f, 0.9f, 0.85f), b => b.Spirit = true),
        ("White Wine Bottle", new Color(0.85f, 0.85f, 0.45f), b => b.WhiteWine = true),
        ("Red Wine Bottle", new Color(0.35f, 0.05f, 0.1f), b => b.RedWine = true),
    };

    /// <summary>
    /// The order is fixed by Glass, which assigns the liquids by index; moving a row here would
    /// show the wrong drink in the glass.
    /// </summary>
    private static readonly (string name, Color color)[] Drinks =
    {
        ("Beer", new Color(0.95f, 0.7f, 0.15f)), ("LiquerBlue", new Color(0.1f, 0.4f, 1f)), ("Gin", new Color(0.9f, 0.95f, 0.95f)),
        ("LiquerRed", new Color(0.9f, 0.1f, 0.2f)), ("Spirit", new Color(0.95f, 0.85f, 0.6f)), ("WhiteWine", new Color(0.95f, 0.9f, 0.5f)),
        ("RedWine", new Color(0.45f, 0.02f, 0.1f)),
    };

    /// <summary>Seven bottles and five glasses along a counter whose top surface is centred at <paramref name="top"/>.</summary>
    public static void Build(Runtime rt, Vector3 top)
    {
        for (int i = 0; i < Bottles.Length; i++)
        {
            var (name, color, drink) = Bottles[i];
            // X runs from -2.4 to -2.4 + 6 * 0.35 = -0.3, which leaves a gap before the glasses at
            // 0.4 to 2.0. The cylinder is twice its Y scale high, so raising it by 0.15 stands it
            // on the counter; the glasses do the same with 0.06.
            var bottle = GrabbableProps.Create(rt, PrimitiveType.Cylinder, name, top + new Vector3(-2.4f + i * 0.35f, 0.15f, 0.1f), new Vector3(0.07f, 0.15f, 0.07f), color, mass: 0.8f);
            // the neck sits just above the cap, so the stream's downward ray starts clear of the bottle itself
            var neck = bottle.CreateChild("Neck", new Vector3(0, 1.15f, 0));
            // The neck's local height of 1.15 is scaled by the bottle's 0.15, so the stream starts
            // 0.0225 above the cap.
            var pour = bottle.AddComponent<PourDetector>();
            pour.origin = neck.Transform;
            pour.streamTemplate = StreamTemplate;
            drink(bottle.AddComponent<BottleReference>());
        }
        for (int i = 0; i < 5; i++)
            Glass(rt, top + new Vector3(0.4f + i * 0.4f, 0.06f, -0.15f));
    }

    private static void Glass(Runtime rt, Vector3 position)
    {
        var glass = GrabbableProps.Create(rt, PrimitiveType.Cylinder, "Glass", position, new Vector3(0.07f, 0.06f, 0.07f), new Color(0.85f, 0.9f, 0.95f, 0.35f), mass: 0.2f);
        var fill = glass.AddComponent<FillGlasses>();
        fill.Glas = glass;
        var liquids = new GameObject[Drinks.Length];
        for (int i = 0; i < Drinks.Length; i++)
        {
            var (name, color) = Drinks[i];
            // The sizes are relative to the glass: 0.9 keeps the liquid inside its wall, and a
            // centre of -0.2 with a half height of 0.7 spans -0.9 to 0.5, between the glass's ends
            // at -1 and 1. The liquids share this space, so each starts switched off.
            var liquid = SceneKit.Shape(rt, PrimitiveType.Cylinder, name, new Vector3(0, -0.2f, 0), new Vector3(0.9f, 0.7f, 0.9f), color, glass.Transform, solid: false);
            liquid.AddComponent<LiquidLevel>();
            liquid.SetActive(false); // an empty glass shows no drink until the first pour
            liquids[i] = liquid;
        }
        fill.Beer = liquids[0]; fill.LiquerBlue = liquids[1]; fill.Gin = liquids[2]; fill.LiquerRed = liquids[3];
        fill.Spirit = liquids[4]; fill.WhiteWine = liquids[5]; fill.RedWine = liquids[6];
    }
}
