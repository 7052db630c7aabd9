/*
 * Pins down the key tables that the keyboards are built from: row sizes, characters, labels and
 * row offsets for each named layout. The tests ask LayoutList.GetLayout for a layout and read it
 * directly or through Row(1) to Row(4), which gives the keys, the shifted keys and the offset of a
 * row. No scene or runtime is needed. Keys and shifted keys are paired by index, so inserting a
 * key in one array alone shifts the pairs after it.
 */
using Klavo;

namespace Quelto.Tests.Interface.Keys;

public class LayoutTests
{
    /// <summary>
    /// The last two cases are values outside the named layouts, one above and one below; both fall
    /// back to the plain Layout and do not throw.
    /// </summary>
    [Theory]
    [InlineData(KeyboardLayout.Qwerty, typeof(Layout))]
    [InlineData(KeyboardLayout.French, typeof(French))]
    [InlineData(KeyboardLayout.Dvorak, typeof(Dvorak))]
    [InlineData((KeyboardLayout)7, typeof(Layout))]
    [InlineData((KeyboardLayout)(-1), typeof(Layout))]
    public void GetLayout_gives_a_fresh_layout_of_the_chosen_kind(KeyboardLayout value, Type expected)
    {
        var first = LayoutList.GetLayout(value);
        var second = LayoutList.GetLayout(value);
        Assert.Equal(expected, first.GetType());
        Assert.NotSame(first, second);
        // editing one copy must not leak into the next keyboard that asks
        first.row1Keys[0] = "X";
        Assert.NotEqual("X", LayoutList.GetLayout(value).row1Keys[0]);
    }

    /// <summary>
    /// The total is the sum of the four rows: 13 + 13 + 11 + 10 = 47, and French has one more key
    /// in row 4, which makes 48.
    /// </summary>
    [Theory]
    [InlineData(KeyboardLayout.Qwerty, 47, 13, 13, 11, 10)]
    [InlineData(KeyboardLayout.French, 48, 13, 13, 11, 11)]
    [InlineData(KeyboardLayout.Dvorak, 47, 13, 13, 11, 10)]
    public void Rows_have_their_sizes_and_shift_rows_match(KeyboardLayout value, int total, int r1, int r2, int r3, int r4)
    {
        var layout = LayoutList.GetLayout(value);
        Assert.Equal(total, layout.TotalKeys());
        Assert.Equal(new[] { r1, r2, r3, r4 }, Enumerable.Range(1, 4).Select(r => layout.Row(r).keys.Length));
        // Row counts from 1, not 0.
        for (var r = 1; r <= 4; r++)
        {
            var (keys, shift, _) = layout.Row(r);
            Assert.Equal(keys.Length, shift.Length);
            // Entries are strings, but each must hold exactly one character, in the shifted row
            // too.
            Assert.All(keys.Concat(shift), k => Assert.Single(k));
        }
    }

    /// <summary>
    /// French differs in more than its labels: its fourth row has offset 0, where the other two
    /// have -0.08.
    /// </summary>
    [Theory]
    [InlineData(KeyboardLayout.Qwerty, "SPACE", "ENTER", "CANCEL", "SHIFT", "BACKSPACE", "CLEAR", 0.16f, 0.08f, 0f, -0.08f)]
    [InlineData(KeyboardLayout.Dvorak, "SPACE", "ENTER", "CANCEL", "SHIFT", "BACKSPACE", "CLEAR", 0.16f, 0.08f, 0f, -0.08f)]
    [InlineData(KeyboardLayout.French, "ESPACE", "ENTRÉE", "ANNULER", "MAJUSCULE", "RÉTRO-ESPACE", "EFFACER", 0.16f, 0.08f, 0f, 0f)]
    public void Labels_and_offsets(KeyboardLayout value, string space, string enter, string cancel, string shift,
        string backspace, string clear, float o1, float o2, float o3, float o4)
    {
        var l = LayoutList.GetLayout(value);
        Assert.Equal(new[] { space, enter, cancel, shift, backspace, clear },
            new[] { l.spaceButtonLabel, l.enterButtonLabel, l.cancelButtonLabel, l.shiftButtonLabel, l.backspaceButtonLabel, l.clearButtonLabel });
        Assert.Equal(new[] { o1, o2, o3, o4 }, new[] { l.row1Offset, l.row2Offset, l.row3Offset, l.row4Offset });
    }

    [Theory]
    // the default rows are QWERTZ: z sits in the top letter row, y at the start of the bottom row
    [InlineData(KeyboardLayout.Qwerty, 2, 5, "z", "Z")]
    [InlineData(KeyboardLayout.Qwerty, 4, 0, "y", "Y")]
    [InlineData(KeyboardLayout.Qwerty, 4, 9, "?", "/")]
    [InlineData(KeyboardLayout.Qwerty, 1, 0, "`", "~")]
    [InlineData(KeyboardLayout.Qwerty, 2, 12, "\\", "|")]
    [InlineData(KeyboardLayout.Qwerty, 3, 10, "'", "\"")]
    [InlineData(KeyboardLayout.French, 1, 3, "\"", "3")]
    [InlineData(KeyboardLayout.French, 2, 11, "$", "£")]
    [InlineData(KeyboardLayout.French, 4, 10, "!", "û")]
    [InlineData(KeyboardLayout.French, 3, 0, "q", "Q")]
    [InlineData(KeyboardLayout.Dvorak, 2, 0, "'", "\"")]
    [InlineData(KeyboardLayout.Dvorak, 2, 12, "\\", "|")]
    [InlineData(KeyboardLayout.Dvorak, 4, 9, "z", "Z")]
    [InlineData(KeyboardLayout.Dvorak, 1, 11, "[", "{")]
    public void Keys_type_their_characters(KeyboardLayout value, int row, int index, string key, string shifted)
    {
        // The index counts from 0 while the row counts from 1: row 2, index 12 is the thirteenth
        // and last key of the second row.
        var (keys, shift, _) = LayoutList.GetLayout(value).Row(row);
        Assert.Equal(key, keys[index]);
        Assert.Equal(shifted, shift[index]);
    }
}
