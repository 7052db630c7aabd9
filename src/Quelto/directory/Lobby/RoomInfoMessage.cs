using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Directory;

/// <summary>
/// The room browser's notice labels: the five of the browser itself and one for what the rooms say (why the user is
/// back, why a join did not happen). One at a time is shown, long enough to read; a press on it puts it away sooner.
/// </summary>
public sealed class RoomInfoMessage : Behaviour
{
    /// <summary>The least time a notice stays up.</summary>
    public const float ShowSeconds = 5f;
    /// <summary>Reading time added per character beyond the first few words.</summary>
    public const float SecondsPerCharacter = 0.06f;

    public TextLabel? warning_emptyUsernameText;
    public TextLabel? info_tryToConnectText;
    public TextLabel? error_ConnectText;
    public TextLabel? info_CreatingGameText;
    public TextLabel? error_FailedCreatingGameText;
    /// <summary>The notice whose wording changes: what a room said on the way out, or why a join failed.</summary>
    public TextLabel? roomMessageText;
    /// <summary>The label inside <see cref="roomMessageText"/> that carries its wording (the notice itself when unset).</summary>
    public TextLabel? roomMessageWording;

    private GameObject? shown;
    private double hideAt;

    private IEnumerable<TextLabel?> Labels => new[]
    {
        warning_emptyUsernameText, info_tryToConnectText, error_ConnectText, info_CreatingGameText, error_FailedCreatingGameText, roomMessageText,
    };

    /// <summary>Hides every notice, then shows <paramref name="label"/> (when set) for long enough to read it.</summary>
    public void ShowInfo(TextLabel? label)
    {
        foreach (var l in Labels)
            if (l != null) l.GameObject.SetActive(false);
        shown = null;
        if (label == null) return;
        label.GameObject.SetActive(true);
        shown = label.GameObject;
        var wording = label.GetComponentsInChildren<TextLabel>(true).Select(t => t.Text).FirstOrDefault(t => t.Length > 0) ?? "";
        hideAt = Runtime.Time.GameTime + ReadingSeconds(wording);
    }

    /// <summary>Shows <paramref name="text"/> in the room-message notice.</summary>
    public void ShowMessage(string text)
    {
        var wording = roomMessageWording ?? roomMessageText;
        if (wording != null) wording.Text = text;
        ShowInfo(roomMessageText);
    }

    /// <summary>The notice shown now, if any.</summary>
    public GameObject? Shown => shown != null && shown.ActiveSelf ? shown : null;

    /// <summary>Puts the notice away before its time (a press on it).</summary>
    public void Dismiss() => ShowInfo(null);

    /// <summary>How long a notice of <paramref name="text"/> stays up.</summary>
    public static float ReadingSeconds(string text) => ShowSeconds + Math.Max(0, text.Length - 40) * SecondsPerCharacter;

    protected override void Update()
    {
        if (shown != null && Runtime.Time.GameTime >= hideAt) ShowInfo(null);
    }
}
