using Quelto.Core.Utilities;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Directory;

/// <summary>The room browser's five notice labels; one at a time is shown, for 2 s.</summary>
public sealed class RoomInfoMessage : Behaviour
{
    /// <summary>How long a notice stays up.</summary>
    public const float ShowSeconds = 2f;

    public TextLabel? warning_emptyUsernameText;
    public TextLabel? info_tryToConnectText;
    public TextLabel? error_ConnectText;
    public TextLabel? info_CreatingGameText;
    public TextLabel? error_FailedCreatingGameText;

    private IEnumerable<TextLabel?> Labels => new[]
    {
        warning_emptyUsernameText, info_tryToConnectText, error_ConnectText, info_CreatingGameText, error_FailedCreatingGameText,
    };

    /// <summary>Hides every notice, then shows <paramref name="label"/> (when set) for 2 s.</summary>
    public void ShowInfo(TextLabel? label)
    {
        // a notice still counting down would otherwise hide the new one early
        StopAllCoroutines();
        foreach (var l in Labels)
            if (l != null) l.GameObject.SetActive(false);
        if (label == null) return;
        if (!IsActiveAndEnabled)
        {
            // nothing can count down on a hidden browser; the notice would stay up for good
            return;
        }
        StartCoroutine(CoroutineExtensions.HideAfterSeconds(label.GameObject, ShowSeconds));
    }
}
