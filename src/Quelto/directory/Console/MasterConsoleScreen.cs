/*
 * Lays out the master's status panel in code and wires its labels to a GUIMasterServer component.
 * Build creates the root object and canvas, and Count adds one captioned number per column.
 * Nothing here reads the master's state: the component rewrites the labels in its FixedUpdate.
 */
using System.Numerics;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Directory;

/// <summary>The master console's screen: a panel of counts and the list of running rooms over the window.</summary>
public static class MasterConsoleScreen
{
    public const string ObjectName = "MasterConsole";

    private static readonly Color Panel = new(0.08f, 0.1f, 0.14f, 0.92f);
    private static readonly Color Ink = new(0.9f, 0.92f, 0.95f);
    private static readonly Color Dim = new(0.6f, 0.66f, 0.75f);

    /// <summary>Builds the console for a master endpoint; call while building the master's scene.</summary>
    public static GUIMasterServer Build(Runtime rt, QuorinServer server)
    {
        var root = new GameObject(rt, ObjectName);
        var console = root.AddComponent<GUIMasterServer>();
        // Until this server reports Connected, the component's FixedUpdate returns early, so the
        // labels keep their initial "0" and empty texts.
        console.masterServer = server;
        var canvas = UIFactory.ScreenCanvas(rt, "Console Canvas", 1f, 0);
        canvas.Transform.SetParent(root.Transform, false);
        var panel = UIFactory.Image(canvas.Transform, "Panel", Vector2.Zero, new Vector2(900, 560), Panel);
        UIFactory.Text(panel.Transform, "Title", "Quelto master server", new Vector2(0, 245), new Vector2(860, 40), 26).Color = Ink;
        console.spawnerCountText = Count(panel.Transform, "Spawners", 0);
        console.gameCountText = Count(panel.Transform, "Rooms", 1);
        console.userCountText = Count(panel.Transform, "Users", 2);
        console.playersInQueueCountText = Count(panel.Transform, "Players in queue", 3);
        var games = UIFactory.Text(panel.Transform, "ActiveGames", "", new Vector2(0, -90), new Vector2(860, 300), 16, TextAnchor.UpperLeft);
        games.Color = Ink;
        // Room names are chosen by users, so markup in one must appear as plain characters rather
        // than style the list.
        games.RichText = false;
        console.activeGamesText = games;
        return console;
    }

    /// <summary>
    /// Returns only the number's label, since the caption never changes after this.
    /// </summary>
    private static TextLabel Count(Transform parent, string caption, int column)
    {
        // Columns 0 to 3 land at -330, -110, 110 and 330, symmetric about the middle; 200-wide
        // labels leave gaps of 20.
        float x = -330 + column * 220;
        UIFactory.Text(parent, caption + " Caption", caption, new Vector2(x, 180), new Vector2(200, 30), 18).Color = Dim;
        var value = UIFactory.Text(parent, caption + " Count", "0", new Vector2(x, 140), new Vector2(200, 40), 30);
        value.Color = Ink;
        value.RichText = false;
        return value;
    }
}
