/*
 * Supplies the characters, row offsets and function-key labels for each keyboard language.
 * LayoutList.GetLayout turns a KeyboardLayout value into a Layout object, whose rows are then read
 * through Row and whose labels are read by the UpdateLayout methods of the function keys. The
 * field initialisers of Layout hold the defaults; they run before a subclass constructor, so
 * French and Dvorak assign only what they change and inherit the rest.
 */
namespace Klavo;

public enum KeyboardLayout
{
    /// <summary>
    /// GetLayout has no case for this value, so it yields the base Layout, with "z" in the second
    /// row and "y" in the fourth.
    /// </summary>
    Qwerty = 0,
    French = 1,
    Dvorak = 2,
}

/// <summary>
/// The letter rows and function-key labels of the mallet keyboard. The default rows are QWERTZ
/// (z in the second row); subclasses replace what differs in their constructors.
/// </summary>
public class Layout
{
    public string spaceButtonLabel = "SPACE";
    public string enterButtonLabel = "ENTER";
    public string cancelButtonLabel = "CANCEL";
    public string shiftButtonLabel = "SHIFT";
    public string backspaceButtonLabel = "BACKSPACE";
    public string clearButtonLabel = "CLEAR";

    /// <summary>
    /// The keys and shift arrays of a row are parallel: the same index describes one physical key,
    /// so index 2 here is "2" and "@". Keep both the same length and in the same order when
    /// editing, or characters pair up wrongly.
    /// </summary>
    public string[] row1Keys = { "`", "1", "2", "3", "4", "5", "6", "7", "8", "9", "0", "-", "=" };
    public string[] row1Shift = { "~", "!", "@", "#", "$", "%", "^", "&", "*", "(", ")", "_", "+" };
    public string[] row2Keys = { "q", "w", "e", "r", "t", "z", "u", "i", "o", "p", "[", "]", "\\" };
    public string[] row2Shift = { "Q", "W", "E", "R", "T", "Z", "U", "I", "O", "P", "{", "}", "|" };
    public string[] row3Keys = { "a", "s", "d", "f", "g", "h", "j", "k", "l", ";", "'" };
    public string[] row3Shift = { "A", "S", "D", "F", "G", "H", "J", "K", "L", ":", "\"" };
    public string[] row4Keys = { "y", "x", "c", "v", "b", "n", "m", ",", ".", "?" };
    public string[] row4Shift = { "Y", "X", "C", "V", "B", "N", "M", "<", ">", "/" };

    public float row1Offset = 0.16f;
    public float row2Offset = 0.08f;
    public float row3Offset = 0f;
    public float row4Offset = -0.08f;

    // carried with the layout but never shown by the keyboard
    public string placeholder = "Enter text...";

    /// <summary>
    /// Counts physical keys from the unshifted arrays only, function keys excluded. The default
    /// rows give 13 + 13 + 11 + 10 = 47, while French gives 48, so the count must not be assumed
    /// constant across layouts.
    /// </summary>
    public int TotalKeys() => row1Keys.Length + row2Keys.Length + row3Keys.Length + row4Keys.Length;

    /// <summary>The unshifted and shifted characters and the offset of row 1 to 4.</summary>
    public (string[] keys, string[] shift, float offset) Row(int row) => row switch
    {
        1 => (row1Keys, row1Shift, row1Offset),
        2 => (row2Keys, row2Shift, row2Offset),
        3 => (row3Keys, row3Shift, row3Offset),
        4 => (row4Keys, row4Shift, row4Offset),
        _ => throw new ArgumentOutOfRangeException(nameof(row), row, "rows are 1 to 4"),
    };
}

/// <summary>
/// Replaces the rows, labels and placeholder. Digits sit on the shifted side of the first row:
/// index 2 types "é" plain and "2" with shift.
/// </summary>
public class French : Layout
{
    public French()
    {
        spaceButtonLabel = "ESPACE";
        enterButtonLabel = "ENTRÉE";
        cancelButtonLabel = "ANNULER";
        shiftButtonLabel = "MAJUSCULE";
        backspaceButtonLabel = "RÉTRO-ESPACE";
        clearButtonLabel = "EFFACER";
        placeholder = "Entrez du texte...";

        row1Keys = new[] { "â", "&", "é", "\"", "'", "(", "-", "è", "_", "ç", "à", ")", "=" };
        row1Shift = new[] { "ê", "1", "2", "3", "4", "5", "6", "7", "8", "9", "0", "-", "ë" };
        row2Keys = new[] { "a", "z", "e", "r", "t", "y", "u", "i", "o", "p", "ô", "$", "*" };
        row2Shift = new[] { "A", "Z", "E", "R", "T", "Y", "U", "I", "O", "P", "î", "£", "µ" };
        row3Keys = new[] { "q", "s", "d", "f", "g", "h", "j", "k", "l", "m", "ù" };
        row3Shift = new[] { "Q", "S", "D", "F", "G", "H", "J", "K", "L", "M", "%" };
        // Eleven keys, one more than the default fourth row; row4Offset below differs from the
        // default too, 0 instead of -0.08.
        row4Keys = new[] { "<", "w", "x", "c", "v", "b", "n", ",", ";", ":", "!" };
        row4Shift = new[] { ">", "W", "X", "C", "V", "B", "N", "?", ".", "/", "û" };

        row1Offset = 0.16f;
        row2Offset = 0.08f;
        row3Offset = 0f;
        row4Offset = 0f;
    }
}

/// <summary>
/// Changes only the characters. Row lengths match the defaults (13, 13, 11, 10), and the English
/// labels, the offsets and the placeholder are inherited.
/// </summary>
public class Dvorak : Layout
{
    public Dvorak()
    {
        row1Keys = new[] { "`", "1", "2", "3", "4", "5", "6", "7", "8", "9", "0", "[", "]" };
        row1Shift = new[] { "~", "!", "@", "#", "$", "%", "^", "&", "*", "(", ")", "{", "}" };
        row2Keys = new[] { "'", ",", ".", "p", "y", "f", "g", "c", "r", "l", "/", "=", "\\" };
        row2Shift = new[] { "\"", "<", ">", "P", "Y", "F", "G", "C", "R", "L", "?", "+", "|" };
        row3Keys = new[] { "a", "o", "e", "u", "i", "d", "h", "t", "n", "s", "-" };
        row3Shift = new[] { "A", "O", "E", "U", "I", "D", "H", "T", "N", "S", "_" };
        row4Keys = new[] { ";", "q", "j", "k", "x", "b", "m", "w", "v", "z" };
        row4Shift = new[] { ":", "Q", "J", "K", "X", "B", "M", "W", "V", "Z" };
    }
}

public static class LayoutList
{
    /// <summary>
    /// Builds a new object on each call, so changing a returned layout does not affect later ones.
    /// An undefined value, such as 7 cast to the enum, falls back to the default rows instead of
    /// throwing, unlike Row, which rejects a number outside 1 to 4.
    /// </summary>
    public static Layout GetLayout(KeyboardLayout layout) => layout switch
    {
        KeyboardLayout.Dvorak => new Dvorak(),
        KeyboardLayout.French => new French(),
        _ => new Layout(),
    };
}
