/*
 * Collects the frame's editing keys and typed text and hands both to the selected object as one
 * event. Process calls ProcessKeyboard after the pointers, so when a press moves the selection,
 * that frame's keys go to the new object. Repeat times are kept in nextRepeat between frames.
 */
namespace Quelto.Engine.UI;

public sealed partial class EventSystem
{
    private static readonly Key[] EditKeys =
    {
        Key.Backspace, Key.Delete, Key.LeftArrow, Key.RightArrow, Key.UpArrow, Key.DownArrow,
        Key.Home, Key.End, Key.Return, Key.KeypadEnter, Key.Tab, Key.Escape,
    };
    private static readonly HashSet<Key> Repeating = new()
    {
        Key.Backspace, Key.Delete, Key.LeftArrow, Key.RightArrow, Key.UpArrow, Key.DownArrow,
    };

    private readonly Dictionary<Key, double> nextRepeat = new();

    private void ProcessKeyboard(InputState input)
    {
        var keys = new List<KeyPress>();
        bool shift = input.GetTextKey(Key.LeftShift) || input.GetTextKey(Key.RightShift);
        bool ctrl = input.GetTextKey(Key.LeftControl) || input.GetTextKey(Key.RightControl);
        double now = Runtime.Time.RealTime;
        foreach (var k in EditKeys)
        {
            if (input.GetTextKeyDown(k))
            {
                keys.Add(new KeyPress(k, shift, ctrl));
                // With the default delay, a press at 10.0 s repeats from 10.5 s, then at least
                // 0.05 s apart and at most once a frame. Return is not in Repeating, so holding it
                // sends one press.
                if (Repeating.Contains(k)) nextRepeat[k] = now + KeyRepeatDelay;
            }
            else if (input.GetTextKey(k) && nextRepeat.TryGetValue(k, out var at) && now >= at)
            {
                keys.Add(new KeyPress(k, shift, ctrl));
                nextRepeat[k] = now + KeyRepeatInterval;
            }
            else if (!input.GetTextKey(k)) nextRepeat.Remove(k);
        }
        var text = Printable(input.InputString);
        // Checked only after the loop, so repeat times stay current while nothing is selected.
        if (selected == null || !selected.ActiveInHierarchy) return;
        var data = new KeyboardEventData(this) { Text = text, Keys = keys };
        ExecuteEvents.Execute<IUpdateSelectedHandler>(selected, h => h.OnUpdateSelected(data));
    }

    private static string Printable(string s)
    {
        if (s.Length == 0) return s;
        foreach (char c in s) if (char.IsControl(c)) return new string(s.Where(ch => !char.IsControl(ch)).ToArray());
        return s;
    }
}
