/*
 * Checks rich text from its markup to placed lines. RichText turns tagged text into runs, each
 * with its own text, style, colour and size, or strips it to what is shown. TextLayout.Build
 * breaks runs into lines and places them, and the last test chains the two, then maps between
 * character index and position.
 */
using System.Numerics;
using Quelto.Engine.UI;

namespace Quelto.Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// The colour tag with a bad value stays as text while its closing tag is still removed, and a
    /// bold tag that is not closed is removed too.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<b>bold</b> and <i>it</i>", "bold and it")]
    [InlineData("<color=#FF0000>red</color>", "red")]
    [InlineData("<size=30>big</size>", "big")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<color=nonsense>x</color>", "<color=nonsense>x")]
    [InlineData("<b>open", "open")]
    [InlineData("<size=-3>x", "<size=-3>x")]
    public void Tags_are_removed_from_what_is_shown_and_malformed_ones_stay_text(string source, string shown)
        => Assert.Equal(shown, RichText.Strip(source));

    [Fact]
    public void Runs_carry_the_style_colour_and_size_of_their_tags()
    {
        var runs = RichText.Parse("a<b>b<color=#00FF0080>c<size=40>d</size></color></b><i>e</i>", Color.White, 20, FontStyle.Normal);
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, runs.Select(r => r.Text));
        Assert.Equal(new[] { FontStyle.Normal, FontStyle.Bold, FontStyle.Bold, FontStyle.Bold, FontStyle.Italic }, runs.Select(r => r.Style));
        Assert.Equal(new[] { 20f, 20, 20, 40, 20 }, runs.Select(r => r.Size));
        // Run 2 is the "c"; its alpha byte, 80 in hex, is 128.
        Assert.Equal(Color.FromBytes(0, 255, 0, 128), runs[2].Color);
        Assert.Equal(Color.White, runs[4].Color);
    }

    [Fact]
    public void Tag_length_finds_whole_tags_only()
    {
        Assert.Equal(3, RichText.TagLengthAt("<b>x", 0));
        Assert.Equal(15, RichText.TagLengthAt("<color=#123456>x", 0));
        Assert.Equal(0, RichText.TagLengthAt("<bx", 0));
        Assert.Equal(0, RichText.TagLengthAt("ab", 1));
    }

    [Fact]
    public void Lines_wrap_at_spaces_and_are_aligned_in_the_rectangle()
    {
        // 10 units a character at size 10/0.55; a 100-unit wide rectangle holds ten characters.
        float size = 10 / TextMetrics.AdvanceFactor;
        var runs = RichText.Parse("hello big world", Color.Black, size, FontStyle.Normal);
        var layout = TextLayout.Build(runs, new Vector2(100, 200), TextAnchor.UpperRight, true, 1, size);
        Assert.Equal(new[] { "hello big", "world" }, layout.Lines.Select(l => string.Concat(l.Segments.Select(s => s.Text))));
        // Nine characters take 90 of the 100 units, so right alignment starts them at 10; "world"
        // takes 50 and starts at 50.
        Assert.Equal(10f, layout.Lines[0].X, 3);
        Assert.Equal(50f, layout.Lines[1].X, 3);
        Assert.Equal(200f, layout.Lines[0].Top, 3);
        var (caret, _) = layout.CaretAt(10); // the "w" starts line two
        Assert.Equal(50f, caret.X, 3);
        // x = 51 is one unit into the "w", and y grows upward, so one below the top lies inside
        // line two.
        Assert.Equal(10, layout.IndexAt(new Vector2(51, layout.Lines[1].Top - 1)));
    }
}
