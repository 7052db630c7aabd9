/*
 * Builds a whiteboard scene for the drawing tests and turns the board's texture into sets of
 * pixels. The constructor makes one board in a runtime of its own, and Pen and Place position pens
 * by board coordinates instead of world ones. Painted gives the pixels that were drawn and Block
 * the pixels a stamp should cover, so a test can compare the two as sets. Reading pixels needs
 * board.texture to exist already.
 */
using System.Numerics;
using Quelto.Embodiment.Content;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment.Content.Whiteboards;

/// <summary>A 1 m board facing -Z at z = 1 (texture (u, v) at world (u - 0.5, v - 0.5)) and pens that point at it.</summary>
public sealed class BoardFixture
{
    public readonly Runtime rt = TestRuntime.Create(RuntimePlatform.Android);
    public readonly Whiteboard board;

    public BoardFixture(string name = "Whiteboard", float z = 1f)
    {
        board = Board(name, z);
    }

    public Whiteboard Board(string name, float z)
    {
        var go = rt.CreatePrimitive(PrimitiveType.Quad, name);
        go.Tag = Whiteboard.BoardTag;
        go.Transform.Position = new Vector3(0, 0, z);
        // The collider takes the quad's own mesh, so the surface a pen's ray hits is the surface
        // that is drawn.
        go.AddComponent<MeshCollider>().SharedMesh = go.GetComponent<MeshFilter>()!.SharedMesh;
        return go.AddComponent<Whiteboard>();
    }

    /// <summary>A pen whose tip is <paramref name="gap"/> in front of the board at (u, v), its downward axis on the board.</summary>
    public WhiteboardPen Pen(float u, float v, float gap, Color color, float rayLength = 0.05f)
    {
        var go = new GameObject(rt, "Pen");
        go.Transform.Up = -Vector3.UnitZ;
        var tip = go.CreateChild("Tip");
        // The tip's Y scale carries the ray length: at the default 0.05 a pen with a gap of 0.03
        // reaches the board.
        tip.Transform.LocalScale = new Vector3(1, rayLength, 1);
        var pen = go.AddComponent<WhiteboardPen>();
        pen.tip = tip.Transform;
        pen.whiteboard = board;
        pen.color = color;
        Place(pen, u, v, gap);
        return pen;
    }

    /// <summary>
    /// For example (0.5, 0.5) with a gap of 0.03 gives (0, 0, 0.97). The default boardZ fits a
    /// board at z = 1.
    /// </summary>
    public static void Place(WhiteboardPen pen, float u, float v, float gap, float boardZ = 1f)
        => pen.Transform.Position = new Vector3(u - 0.5f, v - 0.5f, boardZ - gap);

    public static (byte r, byte g, byte b, byte a) Pixel(Whiteboard board, int x, int y) => board.texture!.GetPixel(x, y).ToBytes();

    public static bool IsPaper(Whiteboard board, int x, int y) => Pixel(board, x, y) == Whiteboard.Paper.ToBytes();

    /// <summary>Every non-paper pixel.</summary>
    public static HashSet<(int x, int y)> Painted(Whiteboard board)
    {
        var set = new HashSet<(int, int)>();
        var t = board.texture!;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                if (!IsPaper(board, x, y)) set.Add((x, y));
        return set;
    }

    /// <summary>
    /// Pixels outside the texture are dropped: a block of side 5 starting at x = -1 keeps columns 0
    /// to 3.
    /// </summary>
    public static HashSet<(int x, int y)> Block(int x0, int y0, int side, int limit = 640)
    {
        var set = new HashSet<(int, int)>();
        for (int y = y0; y < y0 + side; y++)
            for (int x = x0; x < x0 + side; x++)
                if (x >= 0 && y >= 0 && x < limit && y < limit) set.Add((x, y));
        return set;
    }
}
