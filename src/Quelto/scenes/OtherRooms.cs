/*
 * Builds the seven rooms a session can load beside the conference room, out of primitive boxes,
 * cylinders, spheres and capsules. Register puts one builder per scene key into the runtime's
 * scene table, and each builder takes only the Runtime and creates its objects there. The builders
 * share a path: static geometry first (through Hall for the three indoor rooms), then lights, then
 * Common for the screen, logo, 360 video and music, then the switchable environments, the services
 * and the spawn points. Positions are absolute and depend on one another, so moving a wall,
 * counter or ring means checking what was placed against it.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Engine;

namespace Quelto.Scenes;

/// <summary>The rooms of the scene table beside the conference room; each is a place of its own with the room services.</summary>
public static class OtherRooms
{
    /// <summary>
    /// These four colours are each used by more than one room, so a change here recolours several
    /// places at once: Grass, for instance, is the ground of both the town square and the flood
    /// site.
    /// </summary>
    private static readonly Color Stone = new(0.72f, 0.7f, 0.66f);
    private static readonly Color Grass = new(0.33f, 0.55f, 0.28f);
    private static readonly Color Wood = new(0.55f, 0.38f, 0.22f);
    private static readonly Color DarkWood = new(0.32f, 0.2f, 0.12f);

    /// <summary>
    /// Passes each builder as a method, not its result, so a builder must keep the signature of one
    /// Runtime parameter and no return value. A new room needs its own key and a line here.
    /// </summary>
    public static void Register(Runtime rt)
    {
        rt.Scenes.RegisterScene(GlobalSettings.MorvaneScene, Morvane);
        rt.Scenes.RegisterScene(GlobalSettings.RolePlayScene, RolePlayHall);
        rt.Scenes.RegisterScene(GlobalSettings.RektoratsScene, Rektoratsraum);
        rt.Scenes.RegisterScene(GlobalSettings.BarScene, Bar);
        rt.Scenes.RegisterScene(GlobalSettings.MobileFloodScene, MobileFlood);
        rt.Scenes.RegisterScene(GlobalSettings.ScoutScene, Scout);
        rt.Scenes.RegisterScene(GlobalSettings.MatrixScene, Matrix);
    }

    /// <summary>
    /// The screen size is fixed at 4.8 by 2.7, a 16:9 picture, so a room chooses only place and
    /// yaw. Yaw is in degrees: callers use 0 on the +z side, -90 on the -x side and 90 on the +x
    /// side.
    /// </summary>
    private static void Common(Runtime rt, Vector3 screen, float screenYaw, Vector3 logo, float logoYaw)
    {
        RoomScene.Screen(rt, screen, new Vector2(4.8f, 2.7f), screenYaw);
        RoomScene.Logo(rt, logo, logoYaw);
        RoomScene.Video360(rt);
        RoomScene.Music(rt);
    }

    /// <summary>"Morvane_URP": an outdoor town square with a fountain, benches and trees.</summary>
    public static void Morvane(Runtime rt)
    {
        // Centre -0.25 with height 0.5 puts the top face at y = 0, the level from which all other
        // heights in the room are measured.
        SceneKit.Box(rt, "Ground", new Vector3(0, -0.25f, 0), new Vector3(60, 0.5f, 60), Grass);
        SceneKit.Box(rt, "Square", new Vector3(0, 0.02f, 0), new Vector3(20, 0.04f, 20), Stone);
        SceneKit.Shape(rt, PrimitiveType.Cylinder, "Fountain Basin", new Vector3(0, 0.3f, 0), new Vector3(3f, 0.3f, 3f), new Color(0.6f, 0.6f, 0.62f));
        // Not solid, unlike the basin around it, so the water surface blocks nothing.
        SceneKit.Shape(rt, PrimitiveType.Cylinder, "Water", new Vector3(0, 0.58f, 0), new Vector3(2.7f, 0.02f, 2.7f), new Color(0.3f, 0.55f, 0.85f), solid: false);
        SceneKit.Shape(rt, PrimitiveType.Cylinder, "Fountain Column", new Vector3(0, 1.1f, 0), new Vector3(0.3f, 0.8f, 0.3f), new Color(0.65f, 0.65f, 0.68f));
        // Seven places around the square; the eighth, (0, 9), is left free because the screen
        // stand is there at z = 9.6.
        foreach (var (x, z) in new[] { (-7f, -7f), (7f, -7f), (-7f, 7f), (7f, 7f), (0f, -9f), (-9f, 0f), (9f, 0f) })
        {
            SceneKit.Shape(rt, PrimitiveType.Cylinder, "Trunk", new Vector3(x, 1.2f, z), new Vector3(0.35f, 1.2f, 0.35f), DarkWood);
            SceneKit.Shape(rt, PrimitiveType.Sphere, "Crown", new Vector3(x, 3.2f, z), new Vector3(2.4f, 2.2f, 2.4f), new Color(0.22f, 0.5f, 0.22f), solid: false);
        }
        for (int i = 0; i < 4; i++)
        {
            // Angles start at 45 degrees and step by 90. Sine goes to x and cosine to z, so the
            // angle is measured from +z like a yaw: i = 0 gives about (3.18, 0, 3.18).
            float a = i * MathF.PI / 2 + MathF.PI / 4;
            var p = new Vector3(MathF.Sin(a) * 4.5f, 0, MathF.Cos(a) * 4.5f);
            // The yaw equals the bench's own angle, which turns its long side across the line to
            // the fountain. The angle is in radians, and Quat.Euler takes degrees, hence the
            // conversion.
            SceneKit.Box(rt, "Bench", p + new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.08f, 0.5f), Wood).Transform.Rotation = Quat.Euler(0, a * Mathf.Rad2Deg, 0);
        }
        SceneKit.Box(rt, "Screen Stand", new Vector3(0, 1.4f, 9.6f), new Vector3(5.2f, 2.8f, 0.2f), new Color(0.2f, 0.2f, 0.22f));
        RoomScene.Sun(rt, new Vector3(45, -30, 0), new Color(1f, 0.97f, 0.9f), 1.1f);
        RoomScene.Lamp(rt, new Vector3(0, 4f, 0), 0.6f, 14f);
        // The stand's front face is at 9.6 - 0.1 = 9.5, so z = 9.48 keeps the screen 2 cm in front
        // of it; at 9.5 or beyond, the stand would cover it.
        Common(rt, new Vector3(0, 1.9f, 9.48f), 0f, new Vector3(-6f, 2.2f, 9.7f), 0f);
        // Each entry pairs a name with a callback that receives the set's parent transform. Every
        // piece must be given t, or it would not belong to its set. The stalls' green runs 0.3,
        // 0.5, 0.7 for i = -1, 0, 1.
        RoomScene.Environments(rt,
            ("Environment Market", t => { for (int i = -1; i <= 1; i++) SceneKit.Box(rt, "Stall", new Vector3(i * 3f, 1f, -6f), new Vector3(2f, 2f, 1.2f), new Color(0.85f, 0.3f + 0.2f * (i + 1), 0.2f), t); }),
            ("Environment Flags", t => { for (int i = -2; i <= 2; i++) SceneKit.Box(rt, "Flag", new Vector3(i * 2.5f, 3f, 8f), new Vector3(0.05f, 1f, 0.7f), new Color(0.2f, 0.3f, 0.8f), t); }));
        RoomScene.Services(rt);
        // Radius 5.5 lies between the benches at 4.5 and the nearest trees at 9, so nobody starts
        // inside either.
        RoomScene.Spawns(rt, RoomScene.Circle(Vector3.Zero, 5.5f, 10));
    }

    /// <summary>"RolePlayHall": a hall with a stage and rows of chairs.</summary>
    public static void RolePlayHall(Runtime rt)
    {
        // Inner wall faces end up at x = ±12 and z = ±8, with the ceiling at 6; the stage,
        // curtain, screen and logo below rely on these numbers.
        Hall(rt, 24, 16, 6f, new Color(0.78f, 0.74f, 0.7f), new Color(0.4f, 0.2f, 0.2f));
        SceneKit.Box(rt, "Stage", new Vector3(0, 0.4f, 6f), new Vector3(12, 0.8f, 4), DarkWood);
        // Spans y = 0.8 to 6.0, exactly from the stage top to the ceiling. Its front face is at z
        // = 7.85, which is why the screen hangs at 7.8, further out than the logo beside the
        // curtain.
        SceneKit.Box(rt, "Curtain", new Vector3(0, 3.4f, 7.9f), new Vector3(12, 5.2f, 0.1f), new Color(0.55f, 0.08f, 0.1f), solid: false);
        // Four rows of seven: x runs from -3.6 to 3.6, and the rows recede from z = -1 to -5.2,
        // away from the stage.
        for (int row = 0; row < 4; row++)
            for (int col = -3; col <= 3; col++)
                SceneKit.Chair(rt, "Chair", new Vector3(col * 1.2f, 0, -1f - row * 1.4f), 0f, new Color(0.5f, 0.1f, 0.12f));
        for (int i = -1; i <= 1; i++) RoomScene.Lamp(rt, new Vector3(i * 6f, 5.5f, 0), 1f, 12f);
        RoomScene.Sun(rt, new Vector3(60, -20, 0), new Color(1f, 0.96f, 0.9f), 0.7f);
        Common(rt, new Vector3(0, 3.4f, 7.8f), 0f, new Vector3(-8f, 3f, 7.95f), 0f);
        // The podium's centre at 1.3 with height 1 sets its foot at 0.8, the top of the stage;
        // changing the stage height means changing this too.
        RoomScene.Environments(rt,
            ("Environment Props", t => { SceneKit.Box(rt, "Table", new Vector3(-2, 1.2f, 6), new Vector3(1.6f, 0.08f, 0.8f), Wood, t); SceneKit.Box(rt, "Door Frame", new Vector3(3, 2.2f, 6.5f), new Vector3(1.2f, 2.2f, 0.1f), Wood, t); }),
            ("Environment Empty Stage", t => SceneKit.Box(rt, "Podium", new Vector3(0, 1.3f, 5f), new Vector3(0.8f, 1f, 0.5f), DarkWood, t)));
        // the stage door beside the stage and the lever of the stage lights, both taken by a handle
        RoomPieces.HingedDoor(rt, "Stage Door", new Vector3(8.5f, 0, 7.95f), 180f, 1.0f);
        RoomPieces.Lever(rt, "Stage Light Lever", new Vector3(-7f, 0, 3.5f), 0f);
        RoomScene.Services(rt);
        // Two rows of five behind the last chairs. The remainder picks the column and integer
        // division the row: i = 7 gives x = (2 - 2) * 1.5 = 0 and z = -7.5 + 1.2 = -6.3.
        RoomScene.Spawns(rt, Enumerable.Range(0, 10).Select(i => (new Vector3((i % 5 - 2) * 1.5f, 0, -7.5f + (i / 5) * 1.2f), 0f)));
    }

    /// <summary>"Rektoratsraum_URP": a wood-panelled rector's room with a round table.</summary>
    public static void Rektoratsraum(Runtime rt)
    {
        Hall(rt, 12, 10, 3.4f, new Color(0.62f, 0.46f, 0.3f), new Color(0.35f, 0.15f, 0.12f));
        SceneKit.Shape(rt, PrimitiveType.Cylinder, "Round Table", new Vector3(0, 0.74f, 0), new Vector3(3f, 0.03f, 3f), Wood);
        SceneKit.Shape(rt, PrimitiveType.Cylinder, "Table Foot", new Vector3(0, 0.37f, 0), new Vector3(0.4f, 0.37f, 0.4f), DarkWood);
        for (int i = 0; i < 8; i++)
        {
            // Chairs sit every 45 degrees on a circle of radius 2. Adding 180 to the yaw turns
            // them inward: the chair at 90 degrees stands at (2, 0, 0) with yaw 270, facing the
            // table.
            float a = i * MathF.PI / 4;
            SceneKit.Chair(rt, "Chair", new Vector3(MathF.Sin(a) * 2f, 0, MathF.Cos(a) * 2f), a * Mathf.Rad2Deg + 180f, new Color(0.45f, 0.1f, 0.1f));
        }
        SceneKit.Box(rt, "Bookshelf", new Vector3(-5.7f, 1.4f, 0), new Vector3(0.5f, 2.8f, 5), DarkWood);
        RoomScene.Lamp(rt, new Vector3(0, 3f, 0), 1.2f, 8f);
        RoomScene.Sun(rt, new Vector3(50, 30, 0), new Color(1f, 0.92f, 0.8f), 0.8f);
        // The front wall's inner face is at z = 10 / 2 = 5, so the screen and logo hang 6 and 5 cm
        // in front of it.
        Common(rt, new Vector3(0, 1.9f, 4.94f), 0f, new Vector3(4f, 2.3f, 4.95f), 0f);
        // Stepping by 2 visits only -1 and 1, giving two portraits at z = -2 and 2, close to the
        // right wall at x = 6.
        RoomScene.Environments(rt,
            ("Environment Portraits", t => { for (int i = -1; i <= 1; i += 2) SceneKit.Box(rt, "Portrait", new Vector3(5.9f, 2f, i * 2f), new Vector3(0.05f, 1f, 0.8f), new Color(0.7f, 0.6f, 0.3f), t); }),
            ("Environment Globe", t => SceneKit.Shape(rt, PrimitiveType.Sphere, "Globe", new Vector3(4.5f, 1.1f, -3.5f), new Vector3(0.6f), new Color(0.3f, 0.5f, 0.8f), t)));
        Fixtures.RectorsRoom(rt);
        // the viewing corner before the picture sphere: into the sphere, and back to the table (walking again)
        RoomPieces.ViewingCorner(rt, new Vector3(-2.6f, 0, -3.6f), -90f,
            ("Into the picture", new Vector3(-4.2f, 0, -3.2f), -90f, false),
            ("By the window", new Vector3(-3.4f, 0, 3.6f), 45f, false),
            ("Back to the table", new Vector3(-1.2f, 0, -2.6f), 45f, true));
        RoomScene.Services(rt);
        // Radius 2.7 puts people behind the chairs, which stand at radius 2.
        RoomScene.Spawns(rt, RoomScene.Circle(Vector3.Zero, 2.7f, 8));
    }

    /// <summary>"BarScene": a bar with its counter, stools and shelves of bottles.</summary>
    public static void Bar(Runtime rt)
    {
        Hall(rt, 14, 10, 3.2f, new Color(0.35f, 0.22f, 0.18f), new Color(0.22f, 0.14f, 0.1f));
        SceneKit.Box(rt, "Counter", new Vector3(0, 0.55f, 3f), new Vector3(7, 1.1f, 0.8f), DarkWood);
        SceneKit.Box(rt, "Counter Top", new Vector3(0, 1.12f, 3f), new Vector3(7.2f, 0.05f, 1f), new Color(0.15f, 0.12f, 0.1f));
        SceneKit.Box(rt, "Shelf", new Vector3(0, 1.6f, 4.7f), new Vector3(6, 0.05f, 0.4f), Wood);
        // Multiplication and remainder bind equally, from left to right, so red is 0.2 + ((0.06 *
        // i) % 0.8). With twelve bottles the product reaches 0.66 and the remainder changes
        // nothing; it would first wrap at i = 14, back to 0.24.
        for (int i = 0; i < 12; i++)
            SceneKit.Shape(rt, PrimitiveType.Cylinder, "Bottle", new Vector3(-2.75f + i * 0.5f, 1.78f, 4.7f), new Vector3(0.08f, 0.15f, 0.08f), new Color(0.2f + 0.06f * i % 0.8f, 0.5f, 0.3f), solid: false);
        for (int i = 0; i < 6; i++)
            SceneKit.Shape(rt, PrimitiveType.Cylinder, "Stool", new Vector3(-2.5f + i, 0.38f, 2.1f), new Vector3(0.35f, 0.38f, 0.35f), new Color(0.6f, 0.1f, 0.1f));
        foreach (var (x, z) in new[] { (-4f, -2f), (0f, -2.5f), (4f, -2f) })
            SceneKit.Shape(rt, PrimitiveType.Cylinder, "Table", new Vector3(x, 0.72f, z), new Vector3(0.9f, 0.03f, 0.9f), Wood);
        for (int i = -1; i <= 1; i++) RoomScene.Lamp(rt, new Vector3(i * 4f, 2.9f, 0), 0.9f, 7f);
        RoomScene.Sun(rt, new Vector3(60, 0, 0), new Color(1f, 0.8f, 0.6f), 0.4f);
        // The front wall is taken by the shelf and bottles, so the screen goes on the left wall
        // (inner face x = -7) and the logo on the right, each turned by its wall's yaw.
        Common(rt, new Vector3(-6.94f, 1.9f, 0), -90f, new Vector3(6.95f, 2.2f, 0), 90f);
        RoomScene.Environments(rt,
            ("Environment Neon", t => SceneKit.Box(rt, "Neon Sign", new Vector3(0, 2.6f, 4.9f), new Vector3(3f, 0.4f, 0.05f), new Color(1f, 0.2f, 0.6f), t, solid: false)),
            ("Environment Plants", t => SceneKit.Plant(rt, "Plant", new Vector3(6, 0, 4), t)));
        // The height 1.145 is the top face of the counter top, 1.12 + 0.05 / 2, and x and z are
        // its centre. Move this together with the counter.
        BarProps.Build(rt, new Vector3(0, 1.145f, 3f));
        Fixtures.Bar(rt);
        RoomScene.Services(rt);
        // Two rows of four: x is -3, -1, 1, 3 and z is -0.5, then -2 for i from 4 up.
        RoomScene.Spawns(rt, Enumerable.Range(0, 8).Select(i => (new Vector3(-3f + (i % 4) * 2f, 0, -0.5f - (i / 4) * 1.5f), 0f)));
    }

    /// <summary>"MobileFloodScene_URP": a riverside training site for the mobile flood barrier.</summary>
    public static void MobileFlood(Runtime rt)
    {
        // Centred at z = -5 so that the ground ends at z = 15, where the river begins. The
        // embankment spans 13.5 to 15.5 and covers that seam.
        SceneKit.Box(rt, "Ground", new Vector3(0, -0.25f, -5), new Vector3(60, 0.5f, 40), Grass);
        SceneKit.Box(rt, "River", new Vector3(0, -0.3f, 22), new Vector3(60, 0.4f, 14), new Color(0.25f, 0.45f, 0.7f));
        SceneKit.Box(rt, "Embankment", new Vector3(0, 0.3f, 14.5f), new Vector3(60, 0.6f, 2f), new Color(0.5f, 0.45f, 0.35f));
        SceneKit.Box(rt, "Work Area", new Vector3(0, 0.02f, 6), new Vector3(16, 0.04f, 8), new Color(0.55f, 0.55f, 0.55f));
        // Posts stand 3 apart from x = -6 to 6, leaving four equal bays, one unit before the
        // embankment's near edge.
        for (int i = 0; i < 5; i++)
            SceneKit.Box(rt, "Barrier Post", new Vector3(-6 + i * 3f, 0.6f, 12.5f), new Vector3(0.15f, 1.2f, 0.15f), new Color(0.85f, 0.55f, 0.1f));
        // The box is 1.2 high and centred 0.6 below FloodTraining.Rack, which makes that point the
        // centre of the rack's top face. The box follows if the point is moved.
        SceneKit.Box(rt, "Parts Rack", FloodTraining.Rack - new Vector3(0, 0.6f, 0), new Vector3(2.6f, 1.2f, 1f), new Color(0.3f, 0.3f, 0.32f));
        SceneKit.Box(rt, "Truck", new Vector3(8f, 1.2f, 2f), new Vector3(2.4f, 2.4f, 6f), new Color(0.8f, 0.15f, 0.1f));
        // One holder is used three times: as the label's parent, as the training's canvas and as
        // the checker's field, so it has to exist before all of them.
        var canvasHolder = new GameObject(rt, "FloodTutorialCanvas");
        SceneKit.Label(rt, "Flood Tutorial", "Mobile flood barrier training", new Vector3(0, 2.5f, 9f), 0.3f, Color.White, canvasHolder.Transform, faceViewer: false);
        RoomScene.Sun(rt, new Vector3(40, -60, 0), new Color(1f, 0.97f, 0.9f), 1.1f);
        Common(rt, new Vector3(-9f, 1.9f, 6f), -90f, new Vector3(9.9f, 2.2f, 6f), 90f);
        FloodTraining.Build(rt, canvasHolder.Transform);
        // The flood water's top is 0.4 + 0.2 = 0.6, level with the embankment, against -0.1 for
        // the normal river. It is not solid, so it does not block anyone.
        RoomScene.Environments(rt,
            ("Environment Sandbags", t => { for (int i = 0; i < 6; i++) SceneKit.Box(rt, "Sandbag", new Vector3(-4 + i * 0.7f, 0.15f, 1f), new Vector3(0.6f, 0.3f, 0.4f), new Color(0.7f, 0.6f, 0.4f), t); }),
            ("Environment High Water", t => SceneKit.Box(rt, "Flood Water", new Vector3(0, 0.4f, 20), new Vector3(60, 0.4f, 14), new Color(0.35f, 0.5f, 0.7f), t, solid: false)));
        var checker = RoomScene.Services(rt);
        // Can be set only after Services has returned the checker; the other rooms ignore that
        // return value.
        checker.FloodTutorialCanvas = canvasHolder;
        RoomScene.Spawns(rt, Enumerable.Range(0, 8).Select(i => (new Vector3(-3f + (i % 4) * 2f, 0, 3f - (i / 4) * 1.5f), 0f)));
    }

    /// <summary>"ScoutScene": a forest clearing with tents around a campfire.</summary>
    public static void Scout(Runtime rt)
    {
        SceneKit.Box(rt, "Ground", new Vector3(0, -0.25f, 0), new Vector3(60, 0.5f, 60), new Color(0.3f, 0.45f, 0.22f));
        SceneKit.Shape(rt, PrimitiveType.Cylinder, "Fire Ring", new Vector3(0, 0.08f, 0), new Vector3(1.4f, 0.08f, 1.4f), new Color(0.4f, 0.4f, 0.42f));
        var fire = SceneKit.Shape(rt, PrimitiveType.Sphere, "Fire", new Vector3(0, 0.35f, 0), new Vector3(0.6f, 0.5f, 0.6f), new Color(1f, 0.5f, 0.1f), solid: false);
        var flames = fire.AddComponent<ParticleSystem>();
        flames.StartColor = new Color(1f, 0.6f, 0.1f); flames.StartSpeed = 0.8f; flames.EmissionRate = 30; flames.StartLifetime = 1f;
        // Pitches the object so that its z axis stands upright, for the particles to rise. The
        // sphere turns with it, so its 0.5 axis now lies flat and its height is 0.6.
        fire.Transform.Rotation = Quat.Euler(-90, 0, 0);
        for (int i = 0; i < 5; i++)
        {
            // Five tents, 72 degrees apart on radius 7: i = 1 gives about (6.66, 0.8, 2.16). The
            // same angle serves as yaw below, while the 45 degree roll sets each box on its edge
            // to form a ridge.
            float a = i * 2 * MathF.PI / 5;
            var p = new Vector3(MathF.Sin(a) * 7f, 0.8f, MathF.Cos(a) * 7f);
            SceneKit.Shape(rt, PrimitiveType.Cube, "Tent", p, new Vector3(2f, 1.6f, 2.4f), new Color(0.25f, 0.5f, 0.35f), rotation: Quat.Euler(0, a * Mathf.Rad2Deg, 45));
        }
        for (int i = 0; i < 16; i++)
        {
            // Sixteen trees 22.5 degrees apart. The extra 0.2 radians, about half a step, keeps
            // the first tree off the z axis, where the screen stands: it lands near (2.78, 13.72).
            float a = i * 2 * MathF.PI / 16 + 0.2f;
            var p = new Vector3(MathF.Sin(a) * 14f, 0, MathF.Cos(a) * 14f);
            SceneKit.Shape(rt, PrimitiveType.Cylinder, "Trunk", p + new Vector3(0, 1.5f, 0), new Vector3(0.4f, 1.5f, 0.4f), DarkWood);
            SceneKit.Shape(rt, PrimitiveType.Capsule, "Fir", p + new Vector3(0, 4f, 0), new Vector3(2.2f, 2.4f, 2.2f), new Color(0.12f, 0.35f, 0.18f), solid: false);
        }
        RoomScene.Sun(rt, new Vector3(30, -40, 0), new Color(1f, 0.9f, 0.75f), 0.9f);
        RoomScene.Lamp(rt, new Vector3(0, 1.2f, 0), 1.2f, 8f);
        Common(rt, new Vector3(0, 1.9f, 11f), 0f, new Vector3(-4f, 2.2f, 11.1f), 0f);
        // 1.57 approximates a quarter turn, so the seats lie on four sides at radius 3. The 90
        // degree roll lays each cylinder down, and y = 0.2, half its 0.4 thickness, rests it on
        // the ground.
        RoomScene.Environments(rt,
            ("Environment Logs", t => { for (int i = 0; i < 4; i++) SceneKit.Shape(rt, PrimitiveType.Cylinder, "Log Seat", new Vector3(MathF.Sin(i * 1.57f) * 3f, 0.2f, MathF.Cos(i * 1.57f) * 3f), new Vector3(0.4f, 0.8f, 0.4f), Wood, t, rotation: Quat.Euler(0, i * 90f, 90)); }),
            ("Environment Flagpole", t => SceneKit.Shape(rt, PrimitiveType.Cylinder, "Flagpole", new Vector3(5, 3f, -5), new Vector3(0.1f, 3f, 0.1f), Stone, t)));
        // a spare tent pole lying by the fire ring, carried with both hands
        var tentPole = SceneKit.Shape(rt, PrimitiveType.Capsule, "Tent Pole", new Vector3(2.2f, 0.05f, 1.6f), new Vector3(0.05f, 1.1f, 0.05f), Wood, rotation: Quat.Euler(0, 30, 90));
        GrabKit.Pole(tentPole, 3f);
        GrabKit.Share(tentPole);
        RoomScene.Services(rt);
        // Radius 4 lies between the log seats at 3 and the tents at 7.
        RoomScene.Spawns(rt, RoomScene.Circle(Vector3.Zero, 4f, 10));
    }

    /// <summary>"MatrixScene": an abstract dark space with a glowing grid.</summary>
    public static void Matrix(Runtime rt)
    {
        SceneKit.Box(rt, "Floor", new Vector3(0, -0.05f, 0), new Vector3(40, 0.1f, 40), new Color(0.02f, 0.04f, 0.03f));
        // Twenty-one lines each way, 2 apart, reach from -20 to 20, the edges of the floor. They
        // rise to 0.015 above it and are not solid, so they are no obstacle underfoot.
        for (int i = -10; i <= 10; i++)
        {
            SceneKit.Box(rt, "Grid Line", new Vector3(i * 2f, 0.01f, 0), new Vector3(0.03f, 0.01f, 40), new Color(0.1f, 0.9f, 0.3f), solid: false);
            SceneKit.Box(rt, "Grid Line", new Vector3(0, 0.01f, i * 2f), new Vector3(40, 0.01f, 0.03f), new Color(0.1f, 0.9f, 0.3f), solid: false);
        }
        // 0.52 radians is just under a twelfth of a turn, so twelve columns nearly close the
        // circle; the last gap is slightly wider. A different count needs a different step.
        for (int i = 0; i < 12; i++)
            SceneKit.Box(rt, "Column", new Vector3(MathF.Sin(i * 0.52f) * 12f, 4f, MathF.Cos(i * 0.52f) * 12f), new Vector3(0.3f, 8f, 0.3f), new Color(0.05f, 0.5f, 0.2f), solid: false);
        RoomScene.Sun(rt, new Vector3(70, 0, 0), new Color(0.6f, 1f, 0.7f), 0.5f);
        RoomScene.Lamp(rt, new Vector3(0, 4f, 0), 1f, 16f);
        Common(rt, new Vector3(0, 2.2f, 8f), 0f, new Vector3(-5f, 2.2f, 8f), 0f);
        RoomScene.Environments(rt,
            ("Environment Cubes", t => { for (int i = 0; i < 5; i++) SceneKit.Box(rt, "Cube", new Vector3(-6 + i * 3f, 0.5f, -5f), Vector3.One, new Color(0.1f, 0.8f, 0.4f), t); }),
            ("Environment Rings", t => SceneKit.Shape(rt, PrimitiveType.Cylinder, "Ring", new Vector3(0, 0.05f, 0), new Vector3(8, 0.02f, 8), new Color(0.1f, 0.6f, 0.3f), t, solid: false)));
        RoomScene.Services(rt);
        // Radius 3 keeps everyone on the ring of the second environment, whose radius is 4, and
        // well inside the columns.
        RoomScene.Spawns(rt, RoomScene.Circle(Vector3.Zero, 3f, 10));
    }

    /// <summary>Four walls, floor and ceiling of a rectangular hall centred on the origin.</summary>
    private static void Hall(Runtime rt, float width, float depth, float height, Color walls, Color floor)
    {
        // Thickness lies outside the given size: the floor's top is at y = 0 and the ceiling's
        // underside at exactly height, so callers can place things by the inner measurements.
        SceneKit.Box(rt, "Floor", new Vector3(0, -0.05f, 0), new Vector3(width, 0.1f, depth), floor);
        SceneKit.Box(rt, "Ceiling", new Vector3(0, height + 0.05f, 0), new Vector3(width, 0.1f, depth), new Color(0.92f, 0.9f, 0.88f));
        // Walls are 0.1 thick and pushed out by half of that, which leaves the inner face on the
        // nominal edge: depth 10 gives centre 5.05 and face 5. Front is +z.
        SceneKit.Box(rt, "Wall Front", new Vector3(0, height / 2, depth / 2 + 0.05f), new Vector3(width, height, 0.1f), walls);
        SceneKit.Box(rt, "Wall Back", new Vector3(0, height / 2, -depth / 2 - 0.05f), new Vector3(width, height, 0.1f), walls);
        SceneKit.Box(rt, "Wall Left", new Vector3(-width / 2 - 0.05f, height / 2, 0), new Vector3(0.1f, height, depth), walls);
        SceneKit.Box(rt, "Wall Right", new Vector3(width / 2 + 0.05f, height / 2, 0), new Vector3(0.1f, height, depth), walls);
    }
}
