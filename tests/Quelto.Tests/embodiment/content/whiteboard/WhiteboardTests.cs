/*
 * Drives a whiteboard directly, without a pen, and compares its texture with the expected pixels.
 * Touch sets the colour, the point and the touch flag, but the drawing itself happens in the
 * frames that follow. The first frame of a touch records the point, and later ones stamp a square
 * there and bridge the way from the previous point. The board keeps its stamp as a prepared colour
 * block, so a change of size and the rebuilding of that block are separate steps.
 */
using Quelto.Embodiment.Content;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.TestKit;
using static Quelto.Tests.Embodiment.Content.Whiteboards.BoardFixture;

namespace Quelto.Tests.Embodiment.Content.Whiteboards;

public class WhiteboardTests
{
    private readonly BoardFixture f = new();
    private Whiteboard Board => f.board;
    private static readonly Color Ink = new(0, 0, 1, 1);

    /// <summary>
    /// A test that wants another pen size sets it before calling this, because SetColor builds the
    /// stamp block for the size in force.
    /// </summary>
    private void Touch(float u, float v, int frames = 1)
    {
        Board.SetColor(Ink);
        Board.SetTouchPosition(u, v);
        Board.ToggleTouch(true);
        f.rt.RunFrames(frames);
    }

    [Fact]
    public void A_fresh_board_shows_a_blank_square_texture_of_its_size_on_its_own_material()
    {
        // Taken before the first frame, to show afterwards that the board draws on a material of
        // its own and leaves the shared one alone.
        var shared = Board.GetComponent<MeshRenderer>()!.SharedMaterial;
        f.rt.RunFrames(1);
        var t = Board.texture!;
        Assert.Equal((640, 640), (t.Width, t.Height));
        Assert.Same(t, Board.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
        Assert.NotSame(shared, Board.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Empty(Painted(Board));
    }

    /// <summary>
    /// The corner is the touch point times 640 less penSize / 2 in whole numbers: 0.25 with size 1
    /// gives 160 - 0. At (1, 1) it is 640 - 2 = 638, so a 2 x 2 corner of the block is left on the
    /// board.
    /// </summary>
    [Theory]
    [InlineData(5, 0.5f, 0.5f, 318, 318)]
    [InlineData(4, 0.5f, 0.5f, 318, 318)] // h = 2: the block is not centred on the touch point
    [InlineData(1, 0.25f, 0.75f, 160, 480)]
    [InlineData(5, 0.001f, 0.5f, -1, 318)] // 0.64 - 2 truncates toward zero to -1: only the part inside is painted
    [InlineData(5, 1f, 1f, 638, 638)]
    public void A_held_touch_stamps_one_pen_sized_block_of_the_pen_colour_at_the_touch_point(int penSize, float u, float v, int x, int y)
    {
        Board.penSize = penSize;
        Touch(u, v, frames: 3);
        Assert.Equal(Block(x, y, penSize), Painted(Board));
        // A block that starts at -1 has its first visible pixel at 0, so the colour is read there.
        var (px, py) = (Math.Max(0, x), Math.Max(0, y));
        Assert.Equal(Ink.ToBytes(), Pixel(Board, px, py));
    }

    [Fact]
    public void The_first_frame_of_a_touch_only_records_the_point_and_a_lifted_pen_stamps_once_more()
    {
        Touch(0.5f, 0.5f, frames: 1);
        Assert.Empty(Painted(Board));
        f.rt.RunFrames(1);
        Assert.Equal(Block(318, 318, 5), Painted(Board));

        Board.ToggleTouch(false);
        Board.SetTouchPosition(0.25f, 0.25f); // where the last stamp goes, then nothing more
        f.rt.RunFrames(3);
        var expected = Block(318, 318, 5);
        expected.UnionWith(Block(158, 158, 5));
        // the bridge from the previous point to the last one is drawn too
        Assert.Superset(expected, Painted(Board));
        Assert.DoesNotContain(Painted(Board), p => p.x < 158 || p.x > 322);
        int before = Painted(Board).Count;
        f.rt.RunFrames(2);
        Assert.Equal(before, Painted(Board).Count);
    }

    [Fact]
    public void A_jump_of_300_pixels_is_bridged_by_100_stamps_3_pixels_apart()
    {
        // With a size of 1 a stamp is a single pixel, so the stamps can be counted as columns.
        Board.penSize = 1;
        Touch(100 / 640f, 0.5f, frames: 2);
        Board.SetTouchPosition(400 / 640f, 0.5f);
        f.rt.RunFrames(1);
        var row = Painted(Board).Select(p => { Assert.Equal(320, p.y); return p.x; }).OrderBy(x => x).ToList();
        Assert.Equal(100, row[0]);
        Assert.Equal(400, row[^1]);
        var between = row.Where(x => x > 100 && x < 400).ToList();
        Assert.Equal(100, between.Count);
        // 102 columns leave 101 gaps that add up to 300, so they cannot all be 3 wide; hence the
        // range from 1 to 3.
        Assert.All(row.Zip(row.Skip(1)), p => Assert.InRange(p.Second - p.First, 1, 3));
    }

    [Fact]
    public void A_new_pen_size_paints_only_once_the_stamp_block_is_rebuilt()
    {
        var go = new GameObject(f.rt, "Size");
        go.AddComponent<RectTransform>();
        var slider = go.AddComponent<Slider>();
        // Raised before the value is set, to make room for 9.8.
        slider.maxValue = 20;
        Touch(0.5f, 0.5f, frames: 2);
        slider.value = 9.8f;
        Board.SetPenSize(slider);
        // The slider's 9.8 is cut down to 9, not rounded to 10.
        Assert.Equal(9, Board.penSize);

        Board.SetTouchPosition(0.25f, 0.5f);
        f.rt.RunFrames(2); // the old 5 x 5 block no longer fits the size: nothing is painted with it
        Assert.Equal(Block(318, 318, 5), Painted(Board));

        // Setting the colour again, even the same one, rebuilds the block for size 9, that is 9 x
        // 9 = 81 entries, and the next frame can paint.
        Board.SetColor(Ink);
        f.rt.RunFrames(1);
        // A superset check, because the earlier 5 x 5 block is still on the board.
        Assert.Superset(Block(160 - 4, 320 - 4, 9), Painted(Board));
        Assert.Equal(81, Board.color.Length);
    }

    [Fact]
    public void Clearing_puts_a_fresh_blank_texture_on_the_board()
    {
        Touch(0.5f, 0.5f, frames: 3);
        var old = Board.texture!;
        // Lifting the pen and running two frames lets its last stamp go into the old texture, so
        // it cannot land on the fresh one.
        Board.ToggleTouch(false);
        f.rt.RunFrames(2);
        Board.ClearTexture();
        Assert.NotSame(old, Board.texture);
        Assert.Same(Board.texture, Board.GetComponent<MeshRenderer>()!.Material!.MainTexture);
        Assert.Empty(Painted(Board));
        // The ink is still in the old texture: clearing swaps the texture and does not wipe it.
        Assert.Equal(Ink.ToBytes(), old.GetPixel(320, 320).ToBytes());
        Board.SetEraserMode(); // has no effect
        f.rt.RunFrames(2);
        Assert.Empty(Painted(Board));
        LogAssert.NoUnexpectedErrors(f.rt);
    }
}
