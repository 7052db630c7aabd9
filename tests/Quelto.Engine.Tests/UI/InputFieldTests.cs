/*
 * Drives an input field with simulated typing and key taps and checks its text, caret, selection,
 * focus and events. Most tests start from Focused, which returns a fixture and a field that
 * already has the focus and its caret at the end of the initial text. Keys then go through the
 * fixture, and the field's state is read back afterwards. Caret positions count the gaps between
 * characters, so 0 is before the first one and the text's length is after the last.
 */
using System.Numerics;
using Quelto.Engine.UI;

namespace Quelto.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// Steps: "t:TEXT" types, a key name taps it ("+" prefix holds shift). Expected text and caret afterwards.
    /// </summary>
    [Theory]
    [InlineData("", "t:hello", "hello", 5)]
    [InlineData("", "t:hello|LeftArrow|LeftArrow|t:X", "helXlo", 4)]
    [InlineData("", "t:ab|Home|Backspace", "ab", 0)]
    [InlineData("", "Backspace|Delete", "", 0)]
    [InlineData("abc", "Home|Delete", "bc", 0)]
    [InlineData("abcdef", "LeftArrow|+LeftArrow|+LeftArrow|t:Z", "abcZf", 4)]
    [InlineData("abcdef", "Home|+RightArrow|+RightArrow|Backspace", "cdef", 0)]
    [InlineData("abcdef", "+Home|LeftArrow|t:>", ">abcdef", 1)]
    [InlineData("abc", "RightArrow|RightArrow|End|t:!", "abc!", 4)]
    [InlineData("", "t:one|Return|t:two", "one", 3)]
    public void Editing_with_the_keyboard(string initial, string steps, string expected, int caret)
    {
        var (f, field) = Focused(initial);
        // In "abcdef" a plain left moves the caret from 6 to 5, two shifted lefts extend the
        // selection to 3, and Z replaces "de", giving "abcZf" with the caret at 4. A plain arrow
        // collapses a selection to its edge, so Left after shift+Home lands at 0.
        Run(f, steps);
        Assert.Equal(expected, field.text);
        Assert.Equal(caret, field.caretPosition);
    }

    [Theory]
    [InlineData(LineType.SingleLine, "a\nb", false)]
    [InlineData(LineType.MultiLineSubmit, "a\nb", false)]
    [InlineData(LineType.MultiLineNewline, "a\nb", true)]
    public void Enter_makes_a_new_line_only_in_a_newline_field_and_submits_otherwise(LineType type, string typed, bool keepsNewline)
    {
        var (f, field) = Focused("", type);
        var submitted = new List<string>();
        var ended = new List<string>();
        // Both listeners are added after the field is set up, so they see nothing from the initial
        // text.
        field.onSubmit.AddListener(submitted.Add);
        field.onEndEdit.AddListener(ended.Add);
        f.Type("a");
        f.Tap(Key.Return);
        f.Type("b");
        // In the submitting types Enter has already dropped the focus, so the "b" typed after it
        // is lost and the text stays "a". The typed argument is compared only in the newline case.
        if (keepsNewline)
        {
            Assert.Equal(typed, field.text);
            Assert.Empty(submitted);
            Assert.True(field.isFocused);
        }
        else
        {
            Assert.Equal("a", field.text);
            Assert.Equal(new[] { "a" }, submitted);
            Assert.Equal(new[] { "a" }, ended);
            Assert.False(field.isFocused);
        }
    }

    [Fact]
    public void Up_and_down_move_between_lines_of_a_multi_line_field()
    {
        var (f, field) = Focused("abc\ndef", LineType.MultiLineNewline);
        field.caretPosition = 5; // after "d"
        // The newline counts as one position, so the second line starts at 4 and caret 5 is column
        // 1. Up keeps the column and lands at 1, and down returns to 5.
        f.Tap(Key.UpArrow);
        Assert.Equal(1, field.caretPosition);
        f.Tap(Key.DownArrow);
        Assert.Equal(5, field.caretPosition);
    }

    [Fact]
    public void The_character_limit_cuts_typing_and_set_text()
    {
        var (f, field) = Focused("");
        field.characterLimit = 5;
        f.Type("abcdefgh");
        Assert.Equal("abcde", field.text);
        // Assigned text is cut from the end just as typed text is, keeping the first five
        // characters.
        field.text = "0123456789";
        Assert.Equal("01234", field.text);
        field.caretPosition = 2;
        // The anchor is set after the caret because setting the caret moves both ends. Removing
        // "23" leaves three characters, so with a limit of 5 only "xy" of "xyz" fits.
        field.selectionAnchorPosition = 4; // "23" selected: replaced, and only as much typed as the limit leaves room for
        f.Type("xyz");
        Assert.Equal("01xy4", field.text);
        Assert.Equal(4, field.caretPosition);
    }

    [Fact]
    public void A_password_is_kept_in_text_and_masked_in_what_is_drawn()
    {
        var (f, field) = Focused("");
        field.contentType = ContentType.Password;
        f.Type("s3cret");
        Assert.Equal("s3cret", field.text);
        Assert.Equal("******", field.textComponent!.Text);
        var drawn = UISystem.Of(f.Rt).BuildDrawLists()
            .SelectMany(l => l.Elements).Where(e => e.Kind == UIDrawKind.Text && e.Source == field.textComponent)
            .Single();
        // The draw list is checked as well as the component, including the split line segments, so
        // the real characters cannot reach a renderer by that path.
        Assert.Equal("******", drawn.Text!.Shown);
        Assert.DoesNotContain(drawn.Text.Lines.SelectMany(l => l.Segments), s => s.Text.Contains('s'));
    }

    [Theory]
    [InlineData(ContentType.IntegerNumber, "-12a-3.5", "-1235")]
    [InlineData(ContentType.DecimalNumber, "-1.2.3x", "-1.23")]
    [InlineData(ContentType.Pin, "12ab34", "1234")]
    [InlineData(ContentType.Alphanumeric, "a b_c9", "abc9")]
    public void Content_types_drop_characters_they_do_not_accept(ContentType type, string typed, string expected)
    {
        var (f, field) = Focused("");
        field.contentType = type;
        f.Type(typed);
        // Acceptance depends on what is already there: a minus counts only at the start and a
        // decimal field takes one point, so "-1.2.3x" becomes "-1.23". An integer field drops the
        // point but keeps the digits after it.
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void Typing_reports_each_change_and_keys_do_nothing_while_unfocused()
    {
        var (f, field) = Focused("");
        var changes = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        f.Type("ab");
        f.Tap(Key.Backspace);
        f.Tap(Key.Escape);
        f.Type("zz");
        // Two characters typed together give one report, "ab". Escape ends the editing without
        // reporting a change, and the later "zz" goes nowhere.
        Assert.Equal(new[] { "ab", "a" }, changes);
        Assert.False(field.isFocused);
    }

    [Fact]
    public void Tab_moves_the_focus_to_the_next_field_of_the_canvas()
    {
        var f = new UiFixture();
        var canvas = f.ScreenCanvas();
        var a = UIFactory.InputField(canvas.Transform, "a", new Vector2(0, 100), new Vector2(300, 50));
        var b = UIFactory.InputField(canvas.Transform, "b", new Vector2(0, 0), new Vector2(300, 50));
        f.Rt.RunFrames(1);
        f.Click(a);
        f.Type("x");
        f.Tap(Key.Tab);
        f.Type("y");
        Assert.Equal(("x", "y"), (a.text, b.text));
        Assert.Equal(b.GameObject, f.Es.CurrentSelectedGameObject);
        // Shift reverses the direction, so the focus goes from b back to a.
        f.Tap(Key.Tab, shift: true);
        Assert.Equal(a.GameObject, f.Es.CurrentSelectedGameObject);
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_delay()
    {
        var (f, field) = Focused("abcdefghij");
        f.Input.Hold(Key.Backspace);
        f.Rt.RunFrames(1);
        Assert.Equal("abcdefghi", field.text);
        // The press itself deletes one character at once. Nothing more goes for the next 0.4
        // seconds, and by about 0.7 seconds repeats have begun; the exact number of repeats is
        // left open.
        f.Rt.RunFor(0.4);
        Assert.Equal("abcdefghi", field.text);
        f.Rt.RunFor(0.3);
        Assert.True(field.text.Length < 9);
        f.Input.Release(Key.Backspace);
    }

    /// <summary>
    /// Builds a field, runs a frame so it is in place, then focuses it by Select instead of a
    /// click, which leaves the caret at the end of the text with nothing selected.
    /// </summary>
    private static (UiFixture, InputField) Focused(string initial, LineType type = LineType.SingleLine)
    {
        var f = new UiFixture();
        var canvas = f.ScreenCanvas();
        var field = UIFactory.InputField(canvas.Transform, "field", Vector2.Zero, new Vector2(600, type == LineType.SingleLine ? 50 : 200), lineType: type);
        field.text = initial;
        f.Rt.RunFrames(1);
        field.Select();
        Assert.True(field.isFocused);
        return (f, field);
    }

    private static void Run(UiFixture f, string steps)
    {
        // The bar separates steps, so it cannot be part of typed text. The "t:" prefix is tested
        // first, which lets a typed text begin with a plus, and an unknown key name makes
        // Enum.Parse throw.
        foreach (var step in steps.Split('|'))
        {
            if (step.StartsWith("t:")) f.Type(step[2..]);
            else if (step.StartsWith('+')) f.Tap(Enum.Parse<Key>(step[1..]), shift: true);
            else f.Tap(Enum.Parse<Key>(step));
        }
    }

    [Fact]
    public void Text_set_from_outside_keeps_a_caret_at_the_end_at_the_end()
    {
        var (f, field) = Focused("ab");
        // The caret was at the end (2), so it follows the new end to 3 and "d" lands after "c". A
        // caret elsewhere, such as at 1 below, stays where it is.
        field.text += "c";           // an on-screen keyboard appends
        f.Type("d");
        Assert.Equal("abcd", field.text);
        field.caretPosition = 1;
        field.text += "e";
        Assert.Equal(1, field.caretPosition);
    }
}
