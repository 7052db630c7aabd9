/*
 * Builds the static surroundings of two rooms, a meeting room and a lobby terrace, out of the
 * primitives in SceneKit. Both methods make an empty root object, hang the pieces under it and
 * return the root, so piece positions are local to it and moving the root moves the room. Sizes
 * are in metres, with the walking surface of the meeting room and the grass of the lobby at y = 0.
 * Pieces passed with solid: false get no collider from here and are only looked at.
 */
using System.Numerics;
using Quelto.Engine;

namespace Quelto.Scenes;

/// <summary>The built surroundings of the rooms: floors, walls, furniture and lights.</summary>
public static class RoomGeometry
{
    /// <summary>
    /// Colours just the front and back walls of the meeting room; its side walls carry a cooler
    /// grey written in place, so a change here leaves those two as they are.
    /// </summary>
    public static readonly Color WallColor = new(0.86f, 0.84f, 0.8f);
    public static readonly Color FloorColor = new(0.42f, 0.33f, 0.25f);
    public static readonly Color CarpetColor = new(0.2f, 0.28f, 0.42f);
    public static readonly Color WoodColor = new(0.55f, 0.38f, 0.22f);
    public static readonly Color ChairColor = new(0.18f, 0.2f, 0.26f);

    /// <summary>A meeting room 16 × 12 m, 3.6 m high, with the front wall (big screen) at +Z.</summary>
    public static GameObject ConferenceRoom(Runtime rt)
    {
        var room = new GameObject(rt, "Room");
        var t = room.Transform;
        // A box is placed by its centre, so a 0.1 thick floor at y = -0.05 has its top exactly at
        // 0. The carpet's top is 1 cm higher and not solid, so feet stay on the floor and meet no
        // ledge.
        SceneKit.Box(rt, "Floor", new Vector3(0, -0.05f, 0), new Vector3(16, 0.1f, 12), FloorColor, t);
        SceneKit.Box(rt, "Carpet", new Vector3(0, 0.005f, 0), new Vector3(9, 0.01f, 6), CarpetColor, t, solid: false);
        SceneKit.Box(rt, "Ceiling", new Vector3(0, 3.65f, 0), new Vector3(16, 0.1f, 12), new Color(0.95f, 0.95f, 0.93f), t);
        // Each wall centre lies half a thickness outside the room: 6.05 - 0.05 puts the inner face
        // at z = 6, the edge of the floor. The names must keep the "Wall " prefix, because
        // QueltoScenes.MarkWalls picks walls for the wall layer by it.
        SceneKit.Box(rt, "Wall Front", new Vector3(0, 1.8f, 6.05f), new Vector3(16, 3.6f, 0.1f), WallColor, t);
        SceneKit.Box(rt, "Wall Back", new Vector3(0, 1.8f, -6.05f), new Vector3(16, 3.6f, 0.1f), WallColor, t);
        SceneKit.Box(rt, "Wall Left", new Vector3(-8.05f, 1.8f, 0), new Vector3(0.1f, 3.6f, 12), new Color(0.8f, 0.82f, 0.84f), t);
        SceneKit.Box(rt, "Wall Right", new Vector3(8.05f, 1.8f, 0), new Vector3(0.1f, 3.6f, 12), new Color(0.8f, 0.82f, 0.84f), t);
        // windows on the right wall: light panels
        for (int i = -1; i <= 1; i++)
            SceneKit.Box(rt, "Window", new Vector3(7.98f, 1.9f, i * 3.5f), new Vector3(0.02f, 1.6f, 2.4f), new Color(0.7f, 0.85f, 1f), t, solid: false);
        // baseboard
        SceneKit.Box(rt, "Baseboard", new Vector3(0, 0.05f, -5.99f), new Vector3(16, 0.1f, 0.02f), WoodColor, t, solid: false);

        // The table has its own root at z = -0.5, so its parts are centred on that root. The top
        // spans y 0.71 to 0.77 and the base reaches 0.72, so they overlap by 1 cm and show no gap.
        var table = new GameObject(rt, "Conference Table", t);
        table.Transform.LocalPosition = new Vector3(0, 0, -0.5f);
        SceneKit.Box(rt, "Top", new Vector3(0, 0.74f, 0), new Vector3(2.2f, 0.06f, 5.2f), WoodColor, table.Transform);
        SceneKit.Box(rt, "Base", new Vector3(0, 0.36f, 0), new Vector3(0.6f, 0.72f, 4f), new Color(0.25f, 0.2f, 0.18f), table.Transform);

        var seats = new GameObject(rt, "Chairs", t);
        for (int i = 0; i < 5; i++)
        {
            // The chairs hang under a root at the room's origin, not under the table, so the final
            // -0.5 repeats the table's offset and must change with it. The five rows fall at z =
            // -2.9, -1.8, -0.7, 0.4 and 1.5, within the table top's -3.1 to 2.1.
            float z = -2.4f + i * 1.1f - 0.5f;
            SceneKit.Chair(rt, "Chair", new Vector3(-1.55f, 0, z), 90f, ChairColor, seats.Transform);
            SceneKit.Chair(rt, "Chair", new Vector3(1.55f, 0, z), -90f, ChairColor, seats.Transform);
        }
        // The head chair keeps yaw 0 and so looks along +Z, over the table towards the front wall.
        SceneKit.Chair(rt, "Chair", new Vector3(0, 0, -3.8f), 0f, ChairColor, seats.Transform);

        SceneKit.Plant(rt, "Plant", new Vector3(-7.2f, 0, 5.2f), t);
        SceneKit.Plant(rt, "Plant", new Vector3(7.2f, 0, 5.2f), t);
        SceneKit.Plant(rt, "Plant", new Vector3(-7.2f, 0, -5.2f), t);
        SceneKit.Plant(rt, "Plant", new Vector3(7.2f, 0, -5.2f), t);

        // a low sideboard under the screen
        SceneKit.Box(rt, "Sideboard", new Vector3(0, 0.4f, 5.7f), new Vector3(4, 0.8f, 0.5f), WoodColor, t);
        // ceiling lamps
        for (int i = -1; i <= 1; i++)
            SceneKit.Shape(rt, PrimitiveType.Cylinder, "Lamp", new Vector3(0, 3.58f, i * 3f), new Vector3(0.8f, 0.02f, 0.8f), new Color(1f, 0.98f, 0.9f), t, solid: false);
        return room;
    }

    /// <summary>The lobby: an open terrace with a welcome sign, planters and a view.</summary>
    public static GameObject LobbyTerrace(Runtime rt)
    {
        var lobby = new GameObject(rt, "Lobby");
        var t = lobby.Transform;
        SceneKit.Box(rt, "Ground", new Vector3(0, -0.25f, 0), new Vector3(60, 0.5f, 60), new Color(0.35f, 0.55f, 0.3f), t);
        SceneKit.Box(rt, "Terrace", new Vector3(0, 0.05f, 0), new Vector3(14, 0.1f, 14), new Color(0.78f, 0.74f, 0.68f), t);
        for (int i = 0; i < 8; i++)
        {
            // Eight steps of 45 degrees close the circle: i = 0 gives (6.5, 0, 0) and i = 2 gives
            // (0, 0, 6.5). The radius stays inside the terrace's half width of 7.
            float a = i * MathF.PI / 4;
            var p = new Vector3(MathF.Cos(a) * 6.5f, 0, MathF.Sin(a) * 6.5f);
            SceneKit.Shape(rt, PrimitiveType.Cylinder, "Pillar", p + new Vector3(0, 1.6f, 0), new Vector3(0.45f, 1.6f, 0.45f), new Color(0.92f, 0.9f, 0.86f), t);
        }
        SceneKit.Box(rt, "Roof", new Vector3(0, 3.3f, 0), new Vector3(14, 0.2f, 14), new Color(0.92f, 0.9f, 0.86f), t);
        SceneKit.Plant(rt, "Planter", new Vector3(-4, 0.1f, 4), t);
        SceneKit.Plant(rt, "Planter", new Vector3(4, 0.1f, 4), t);
        SceneKit.Plant(rt, "Planter", new Vector3(-4, 0.1f, -4), t);
        SceneKit.Plant(rt, "Planter", new Vector3(4, 0.1f, -4), t);
        SceneKit.Box(rt, "Sign Board", new Vector3(0, 2.4f, 6.2f), new Vector3(5, 0.9f, 0.1f), new Color(0.12f, 0.2f, 0.35f), t);
        // The board's near face is at z = 6.15, so text at 6.1 floats 5 cm in front of it and does
        // not sink into the board.
        SceneKit.Label(rt, "Welcome Sign", "Welcome to Quelto", new Vector3(0, 2.4f, 6.1f), 0.35f, Color.White, t, faceViewer: false);
        // distant hills
        for (int i = 0; i < 6; i++)
        {
            // Six steps of 60 degrees, turned by 0.3 radians so that no hill stands exactly on an
            // axis. The centres lie 2 m below the grass, which leaves just the upper part of each
            // sphere in view.
            float a = i * MathF.PI / 3 + 0.3f;
            SceneKit.Shape(rt, PrimitiveType.Sphere, "Hill", new Vector3(MathF.Cos(a) * 26, -2, MathF.Sin(a) * 26), new Vector3(14, 8, 14), new Color(0.3f, 0.5f, 0.3f), t, solid: false);
        }
        return lobby;
    }
}
