using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment;
using Quelto.Engine;

namespace Quelto.Scenes;

/// <summary>"ConferenceScene_URP": the meeting room with its table, chairs, big screen, lights and services.</summary>
public static class ConferenceScene
{
    public static void Build(Runtime rt)
    {
        RoomGeometry.ConferenceRoom(rt);
        RoomScene.Sun(rt, new Vector3(50, -30, 0), new Color(1f, 0.97f, 0.9f), 1f);
        for (int i = -1; i <= 1; i++) RoomScene.Lamp(rt, new Vector3(0, 3.2f, i * 3f));
        RoomScene.Screen(rt, new Vector3(0, 1.95f, 5.98f), new Vector2(4.8f, 2.7f));
        RoomScene.Logo(rt, new Vector3(-5f, 2.2f, 5.97f));
        WallClock.Build(rt, new Vector3(4.6f, 2.3f, 5.97f));
        RoomScene.Video360(rt);
        RoomScene.Environments(rt,
            ("Environment Plants", t => { SceneKit.Plant(rt, "Plant", new Vector3(-6, 0, 0), t); SceneKit.Plant(rt, "Plant", new Vector3(6, 0, 0), t); }),
            ("Environment Shelves", t => SceneKit.Box(rt, "Shelf", new Vector3(-7.6f, 1f, 0), new Vector3(0.6f, 2f, 3f), RoomGeometry.WoodColor, t)));
        RoomScene.Music(rt);
        GrabbableProps.OnTable(rt, new Vector3(0, 0.77f, -0.5f));
        WhiteboardProps.Build(rt, new Vector3(-7.97f, 1.45f, -2.8f), -90f);
        // a supply cupboard in the right-hand corner, opened by its door's handle; the presenter's spot by the screen
        SceneKit.Box(rt, "Cupboard", new Vector3(6.9f, 1.05f, -5.2f), new Vector3(1.2f, 2.1f, 1.4f), RoomGeometry.WoodColor);
        RoomPieces.HingedDoor(rt, "Cupboard Door", new Vector3(6.3f, 0, -4.42f), 0f, 0.9f);
        RoomPieces.PresenterSpot(rt, new Vector3(3.4f, 0, 4.6f), new Vector3(3.4f, 1.1f, 5.15f), 0f);

        var checker = RoomScene.Services(rt);
        checker.SittingAreas = new GameObject(rt, "SittingAreas");
        Seats.ForChairs(checker.SittingAreas);
        // alternate sides of the table so people who come in one after another face each other
        RoomScene.Spawns(rt, Enumerable.Range(0, 8).Select(i =>
        {
            float x = i % 2 == 0 ? -2.6f : 2.6f;
            return (new Vector3(x, 0, -2.9f + (i / 2) * 1.1f), x < 0 ? 90f : -90f);
        }));
    }
}
