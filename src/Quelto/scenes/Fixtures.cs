/*
 * Builds interactive fittings for two rooms out of primitive shapes, trigger colliders and
 * world-space panels. Bar and RectorsRoom are the entry points: they choose positions and hand
 * them to the builders, which create the objects in the given Runtime, attach a behaviour
 * component, fill in its fields and return it. Nothing here moves or plays; that is left to the
 * attached components. No reference to the built objects is kept, so a second call adds a second
 * set. PictureSphere looks up an object named "Floor", so the room's geometry has to exist before
 * RectorsRoom runs.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment.Content;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Scenes;

/// <summary>The small fittings of the rooms: jukebox and seated guests in the bar; doors, projector screen, slideshow and picture sphere in the rector's room.</summary>
public static class Fixtures
{
    private static readonly Color Chrome = new(0.75f, 0.75f, 0.78f);

    /// <summary>A jukebox by the bar's left wall and two guests seated at the tables.</summary>
    public static void Bar(Runtime rt)
    {
        JukeBox(rt, new Vector3(-6.3f, 0, 3.8f), 4);
        // Both guests carry the same object name, so a lookup by name cannot tell them apart.
        SeatedGuest(rt, "Sitting Guest", new Vector3(-4f, 0, -1.3f), 180f, new Color(0.2f, 0.35f, 0.6f));
        SeatedGuest(rt, "Sitting Guest", new Vector3(4f, 0, -2.7f), 0f, new Color(0.55f, 0.4f, 0.2f));
    }

    /// <summary>Sliding doors in the back wall, a projector screen behind the shared screen, a slideshow and a walk-in picture sphere.</summary>
    public static void RectorsRoom(Runtime rt)
    {
        SlidingDoors(rt, new Vector3(0, 0, -5f));
        // Both positions are centres of a 2.9 m high sheet: lowered it spans heights 0.45 to 3.35,
        // raised 2.85 to 5.75.
        ProjectorScreen(rt, new Vector3(0, 1.9f, 4.97f), new Vector3(0, 4.3f, 4.97f));
        Slideshow(rt, new Vector3(-3f, 1.8f, -4.94f), 180f);
        PictureSphere(rt, new Vector3(-4.2f, 1.2f, -3.2f));
    }

    /// <summary>
    /// The floor argument is the point under the middle of the cabinet; the 1.4 m box is lifted by
    /// half its height to stand on it.
    /// </summary>
    public static JukeBox JukeBox(Runtime rt, Vector3 floor, int tracks)
    {
        var box = SceneKit.Box(rt, "JukeBox", floor + new Vector3(0, 0.7f, 0), new Vector3(0.7f, 1.4f, 0.5f), new Color(0.55f, 0.12f, 0.1f));
        var zone = new GameObject(rt, "JukeBox Zone");
        // The trigger is an object of its own beside the cabinet, reaching from 0.2 to 1.6 m along
        // x and from the floor to 2 m up.
        zone.Transform.Position = floor + new Vector3(0.9f, 1f, -0.3f);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(1.4f, 2f, 1.4f);
        // Height grows by 70 units per track, the same pitch as the button rows, so four tracks
        // give 360.
        var canvas = UIFactory.WorldCanvas(rt, "JukeBox Panel", new Vector2(420, 80 + tracks * 70), parent: box.Transform);
        canvas.Transform.Position = floor + new Vector3(0.4f, 1.55f, 0);
        canvas.Transform.Rotation = Quat.Euler(0, 90, 0);
        UIFactory.Text(canvas.Transform, "Title", "Jukebox", new Vector2(0, 20 + tracks * 35), new Vector2(380, 50), 32);
        // Rows are centred on the panel: four tracks put the buttons at y 105, 35, -35 and -105,
        // and a height of 56 leaves 14 units between them.
        for (int i = 0; i < tracks; i++)
            UIFactory.Button(canvas.Transform, $"Track {i + 1}", $"Track {i + 1}", new Vector2(0, (tracks - 1) * 35 - i * 70), new Vector2(360, 56));
        var juke = zone.AddComponent<JukeBox>();
        juke.motionCanvas = canvas.GameObject;
        // Runs last, once the panel holds its buttons and motionCanvas points to it; the buttons
        // were created without a click handler.
        juke.AssignJukeBoxButtonID();
        return juke;
    }

    public static NPC_animation SeatedGuest(Runtime rt, string name, Vector3 floor, float yaw, Color clothes)
    {
        var guest = new GameObject(rt, name);
        guest.Transform.Position = floor;
        guest.Transform.Rotation = Quat.Euler(0, yaw, 0);
        SceneKit.Shape(rt, PrimitiveType.Cylinder, "Seat", new Vector3(0, 0.22f, 0), new Vector3(0.4f, 0.22f, 0.4f), new Color(0.35f, 0.22f, 0.12f), guest.Transform);
        SceneKit.Shape(rt, PrimitiveType.Capsule, "Body", new Vector3(0, 0.8f, 0), new Vector3(0.4f, 0.35f, 0.3f), clothes, guest.Transform, solid: false);
        SceneKit.Shape(rt, PrimitiveType.Sphere, "Head", new Vector3(0, 1.28f, 0), new Vector3(0.22f), new Color(0.9f, 0.75f, 0.62f), guest.Transform, solid: false);
        // The animator and its two float parameters are in place before NPC_animation is added.
        // Keep the parameter names taken from that class so both sides agree.
        guest.AddComponent<Animator>().AddFloat(NPC_animation.sitX).AddFloat(NPC_animation.sitY);
        return guest.AddComponent<NPC_animation>();
    }

    public static SlidingDoor SlidingDoors(Runtime rt, Vector3 floor)
    {
        // The trigger sits on a separate frame, not on the leaves, so it stays put while they
        // slide.
        var frame = new GameObject(rt, "Sliding Door");
        frame.Transform.Position = floor + new Vector3(0, 1.1f, 0.4f);
        var trigger = frame.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(2.4f, 2.2f, 1.6f);
        var a = SceneKit.Box(rt, "Door A", floor + new Vector3(-0.5f, 1.1f, 0.02f), new Vector3(1f, 2.2f, 0.05f), Chrome);
        var b = SceneKit.Box(rt, "Door B", floor + new Vector3(0.5f, 1.1f, 0.02f), new Vector3(1f, 2.2f, 0.05f), Chrome);
        var door = frame.AddComponent<SlidingDoor>();
        door.doorA = a.Transform;
        door.doorB = b.Transform;
        // Open positions are world positions worked out from the closed ones, so take them before
        // anything moves the leaves. Each 1 m leaf shifts 0.95 m outwards, leaving a 1.9 m gap,
        // and 0.06 m along z, just more than its 0.05 m thickness.
        door.openPosition_A = a.Transform.Position + new Vector3(-0.95f, 0, 0.06f);
        door.openPosition_B = b.Transform.Position + new Vector3(0.95f, 0, 0.06f);
        return door;
    }

    public static ProjectorScreenRolling ProjectorScreen(Runtime rt, Vector3 down, Vector3 up)
    {
        // Created at the raised position, so the screen starts rolled up.
        var screen = SceneKit.Box(rt, "Projector Screen", up, new Vector3(5f, 2.9f, 0.01f), new Color(0.96f, 0.96f, 0.94f), solid: false);
        var rolling = screen.AddComponent<ProjectorScreenRolling>();
        rolling.rollUp_pos = up;
        rolling.rollDown_pos = down;
        return rolling;
    }

    public static SimpleSlideshow Slideshow(Runtime rt, Vector3 position, float yaw)
    {
        var canvas = UIFactory.WorldCanvas(rt, "Slideshow", new Vector2(1200, 800));
        canvas.Transform.Position = position;
        canvas.Transform.Rotation = Quat.Euler(0, yaw, 0);
        var image = UIFactory.Image(canvas.Transform, "Slide", Vector2.Zero, new Vector2(1200, 800));
        var show = image.GameObject.AddComponent<SimpleSlideshow>();
        show.sprite1 = Picture("Slide 1", new Color(0.2f, 0.4f, 0.7f), new Color(0.9f, 0.9f, 0.95f));
        show.sprite2 = Picture("Slide 2", new Color(0.75f, 0.3f, 0.2f), new Color(0.95f, 0.85f, 0.6f));
        show.sprite3 = Picture("Slide 3", new Color(0.25f, 0.55f, 0.3f), new Color(0.9f, 0.95f, 0.85f));
        show.delay = 6f;
        return show;
    }

    public static Enter360Sphere PictureSphere(Runtime rt, Vector3 centre)
    {
        var sphere = SceneKit.Shape(rt, PrimitiveType.Sphere, "360 Sphere", centre, Vector3.One, Color.White, solid: false);
        // walked into and looked at from inside once enlarged
        sphere.GetComponent<MeshRenderer>()!.SharedMaterial!.DoubleSided = true;
        var trigger = sphere.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        var panel = UIFactory.WorldCanvas(rt, "Sphere Panel", new Vector2(400, 120), parent: sphere.Transform);
        // The sphere has unit scale at this point, so these local offsets are metres.
        panel.Transform.LocalPosition = new Vector3(0, 0.1f, 0.3f);
        UIFactory.Text(panel.Transform, "Caption", "360°", Vector2.Zero, new Vector2(380, 100), 40);
        panel.GameObject.SetActive(false);
        var enter = sphere.AddComponent<Enter360Sphere>();
        enter.Canvas = panel.GameObject;
        enter.VRGround = rt.Find("Floor");
        enter.InitTexture = Picture("Panorama", new Color(0.35f, 0.6f, 0.9f), new Color(0.3f, 0.5f, 0.25f));

        // inside the sphere others neither see nor hear the visitor; the strip in front shows them again
        Volume(rt, "Hide And Mute", centre, new Vector3(0.6f, 2f, 0.6f), true);
        // The strip begins 1.2 m from the centre along x while the hiding volume ends at 0.3 m, so
        // the two never overlap and leave 0.9 m between them.
        Volume(rt, "Show And Unmute", centre + new Vector3(1.4f, 0, 0.9f), new Vector3(0.4f, 2f, 2.4f), false);
        return enter;
    }

    /// <summary>
    /// Adds one trigger box whose flag selects the effect: true hides and mutes, false undoes it.
    /// </summary>
    private static void Volume(Runtime rt, string name, Vector3 centre, Vector3 size, bool hide)
    {
        var go = new GameObject(rt, name);
        go.Transform.Position = centre;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        go.AddComponent<InvisibleMute360>().invisibleMute = hide;
    }

    // a two-colour vertical gradient stands in for the picture assets
    private static Texture2D Picture(string name, Color top, Color bottom)
    {
        var t = new Texture2D(32, 32) { Name = name };
        // Dividing by 31f, the last row index, makes row 0 exactly the bottom colour and row 31
        // exactly the top one; an integer division would give 0 for all rows but the last.
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                t.SetPixel(x, y, Color.Lerp(bottom, top, y / 31f));
        t.Apply();
        return t;
    }
}
