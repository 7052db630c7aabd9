namespace Quelto.Engine;

/// <summary>
/// A component that wants to know when the user's gaze rests on its object. The eye-tracking runtime
/// (<see cref="GazeFocusProvider"/>) calls it on every such component of the object that gains or loses the focus.
/// </summary>
public interface IGazeFocusable
{
    /// <summary>The object gained (<paramref name="hasFocus"/> true) or lost the gaze focus.</summary>
    void GazeFocusChanged(bool hasFocus);
}
