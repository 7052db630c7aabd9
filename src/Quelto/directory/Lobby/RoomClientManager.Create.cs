using System.Globalization;
using Quelto.Core;
using Quelto.Core.Utilities;
using Quelto.Engine.UI;
using Quelto.Interface;

namespace Quelto.Directory;

public sealed partial class RoomClientManager
{
    /// <summary>Seconds the create button stays locked after a press.</summary>
    public const float CreateLockSeconds = 3f;

    public const string DefaultRoomName = "No Name Room";
    public const string DefaultRoomPassword = "-";
    public const string DefaultRoomMaxPlayers = "20";

    /// <summary>The player limits a room may be created with.</summary>
    public const int MinRoomPlayers = 1, MaxRoomPlayers = 1000;

    /// <summary>
    /// The create button: locks itself for 3 s, fills empty fields with their defaults and asks for a room server.
    /// No answer comes; the room appears in a later list once its server has registered.
    /// </summary>
    public void OnHandleCreateGameButton()
    {
        if (createNewGameButton != null) StartCoroutine(CoroutineExtensions.InteractableButtonAfterSeconds(createNewGameButton, CreateLockSeconds));
        ValidateTheRoomCreation();
        string limitText = roomMaxPlayer?.text ?? DefaultRoomMaxPlayers;
        if (!TryParsePlayerLimit(limitText, out int limit))
        {
            Runtime.Log.Warning($"The player limit \"{DirectoryText.ForLog(limitText)}\" is not a whole number from {MinRoomPlayers} to {MaxRoomPlayers}; no room is created.");
            roomInfoMessage?.ShowInfo(roomInfoMessage.error_FailedCreatingGameText);
            return;
        }
        var message = new RequestSpawnStartMsg
        {
            SceneName = sceneName,
            RoomName = roomName?.text ?? DefaultRoomName,
            RoomPassword = roomPWD?.text ?? DefaultRoomPassword,
            RoomMaxPlayers = limit,
        };
        gameComp?.SendRequestSpawnStart(message);
    }

    /// <summary>Writes the defaults into the empty fields of the form, so the user sees what is sent.</summary>
    public void ValidateTheRoomCreation()
    {
        if (roomName != null && roomName.text.Length == 0) roomName.text = DefaultRoomName;
        if (roomPWD != null && roomPWD.text.Length == 0) roomPWD.text = DefaultRoomPassword;
        if (roomMaxPlayer != null && roomMaxPlayer.text.Length == 0) roomMaxPlayer.text = DefaultRoomMaxPlayers;
    }

    /// <summary>A decimal whole number from 1 to 1000 (surrounding blanks allowed).</summary>
    public static bool TryParsePlayerLimit(string? text, out int limit)
    {
        limit = 0;
        if (text == null) return false;
        var style = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;
        return int.TryParse(text, style, CultureInfo.InvariantCulture, out limit) && limit is >= MinRoomPlayers and <= MaxRoomPlayers;
    }

    /// <summary>Makes <paramref name="_toggle"/> the one scene toggle that is on, and takes its scene.</summary>
    public void ScenarioToggleSelect(Toggle _toggle)
    {
        foreach (var t in roomSceneList)
            if (t != null) t.Set(false, false);
        if (_toggle != null) _toggle.Set(true, false);
        ApplySceneName();
    }

    /// <summary>The scene of the first toggle that is on; unchanged when none is.</summary>
    public void ApplySceneName()
    {
        for (int i = 0; i < roomSceneList.Count; i++)
        {
            if (roomSceneList[i] == null || !roomSceneList[i].isOn) continue;
            sceneName = GlobalSettings.requestedSceneName(i);
            return;
        }
    }
}
