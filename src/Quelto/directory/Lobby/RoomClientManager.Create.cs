using System.Globalization;
using Quelto.Core;
using Quelto.Core.Utilities;
using Quelto.Engine.UI;
using Quelto.Interface;

namespace Quelto.Directory;

public sealed partial class RoomClientManager
{
    /// <summary>Seconds a failed creation's message stays on the create button.</summary>
    public const float CreateLockSeconds = 3f;

    public const string DefaultRoomName = "No Name Room";
    public const string DefaultRoomPassword = "-";
    public const string DefaultRoomMaxPlayers = "20";

    /// <summary>The player limits a room may be created with.</summary>
    public const int MinRoomPlayers = 1, MaxRoomPlayers = 1000;

    /// <summary>Seconds a created room may take to appear in the master's list before the lobby gives up on it.</summary>
    public const float CreateRoomSeconds = 60f;

    /// <summary>Seconds between list requests while a created room is awaited.</summary>
    public const float CreatePollSeconds = 0.5f;

    /// <summary>What the create button says at each step of a creation.</summary>
    public const string CreateCaption = "Create room", AskingCaption = "Asking for a room...", StartingCaption = "Starting the room...",
        JoiningCaption = "Joining the room...", FailedCaption = "The room could not be started";

    /// <summary>Where a room creation started from this lobby stands.</summary>
    public enum CreateStep { None, Asking, Starting, Joining }

    /// <summary>The creation under way, if any: a second press of the create button meanwhile does nothing.</summary>
    public CreateStep createStep { get; private set; }

    /// <summary>The room this lobby created and is taking its user into (set from the spawn answer).</summary>
    public GameContainer? createdRoom { get; private set; }

    private string? createdPassword;
    private double createStepSince, nextCreatePoll;

    /// <summary>
    /// The create button: fills empty fields with their defaults and asks for a room server. The spawn answer shows the
    /// new room in the list at once; as soon as its server has registered, the lobby takes the creator into it with the
    /// password typed in the form. The button says what is happening and ignores presses until the creation is over.
    /// </summary>
    public void OnHandleCreateGameButton()
    {
        if (createStep != CreateStep.None)
        {
            Runtime.Log.Info("A room is already being created; the press was ignored.");
            return;
        }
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
        if (gameComp == null || !gameComp.SendRequestSpawnStart(message, OnSpawnAnswer))
        {
            ShowCreateFailed("the master is not reachable");
            return;
        }
        createdPassword = message.RoomPassword;
        createdRoom = null;
        SetCreateStep(CreateStep.Asking);
        roomInfoMessage?.ShowInfo(roomInfoMessage.info_CreatingGameText);
    }

    private void OnSpawnAnswer(RequestSpawnStartMsg answer)
    {
        if (createStep != CreateStep.Asking) return;
        if (answer.Status != CallbackStatus.Success || string.IsNullOrEmpty(answer.UniqueID))
        {
            ShowCreateFailed(answer.Status == CallbackStatus.Timeout ? "no answer from the master" : "the master or its spawner refused it");
            // the master's own words (a scene that is no room, too many rooms a minute, no room server free)
            if (!string.IsNullOrEmpty(answer.Reason)) roomInfoMessage?.ShowMessage(answer.Reason);
            return;
        }
        createdRoom = new GameContainer
        {
            UniqueId = answer.UniqueID,
            SceneName = answer.SceneName,
            RoomName = answer.RoomName,
            RoomPassword = ServerGameManager.HasNoPassword(createdPassword) ? ServerGameManager.NoPassword : ServerGameManager.PasswordProtectedMarker,
            RoomMaxPlayers = answer.RoomMaxPlayers,
        };
        Runtime.Log.Info("Room created: " + DirectoryText.ForLog(answer.RoomName) + " (" + DirectoryText.ForLog(answer.UniqueID) + "); waiting for its server");
        SetCreateStep(CreateStep.Starting);
        // the list shows the new room now, not at the next timed refresh
        nextCreatePoll = 0;
        CheckGamesList();
    }

    /// <summary>Every frame while a creation is under way: asks for the list often, and joins once the room is registered.</summary>
    private void FollowCreation()
    {
        if (createStep == CreateStep.None) return;
        double now = Runtime.Time.RealTime;
        if (createStep == CreateStep.Joining)
        {
            // the join answer moves this client into the room and the lobby goes; a refusal ends the creation here
            if (gameComp != null && gameComp.joinRefused) { ShowCreateFailed("the join was refused"); return; }
            if (now - createStepSince > ClientGameManager.JoinAnswerSeconds + 5) ShowCreateFailed("the join had no answer");
            return;
        }
        if (createStep == CreateStep.Starting && now - createStepSince > CreateRoomSeconds)
        {
            ShowCreateFailed("its server did not register in time");
            return;
        }
        if (createStep != CreateStep.Starting || now < nextCreatePoll) return;
        nextCreatePoll = now + CreatePollSeconds;
        gameComp?.SendGetGameListMsg();
    }

    /// <summary>From a list answer: the created room is registered, so the creator goes in.</summary>
    private void JoinCreatedRoomIfListed(IEnumerable<GameContainer> rooms)
    {
        if (createStep != CreateStep.Starting || createdRoom == null || gameComp == null) return;
        if (!rooms.Any(r => r.UniqueId == createdRoom.UniqueId)) return;
        Runtime.Log.Info("The created room is up; joining it");
        if (gameComp.SendJoinGameMsg(createdRoom.UniqueId, ServerGameManager.HasNoPassword(createdPassword) ? null : createdPassword))
            SetCreateStep(CreateStep.Joining);
    }

    private void ShowCreateFailed(string why)
    {
        Runtime.Log.Warning("The room could not be created: " + why + ".");
        createdRoom = null;
        createdPassword = null;
        SetCreateStep(CreateStep.None, FailedCaption);
        CheckGamesList();
        if (createNewGameButton != null) StartCoroutine(CreateCaptionBackLater());
    }

    private System.Collections.IEnumerator CreateCaptionBackLater()
    {
        yield return new Engine.WaitForSeconds(CreateLockSeconds);
        if (createStep == CreateStep.None) SetCaption(CreateCaption);
    }

    private void SetCreateStep(CreateStep step, string? caption = null)
    {
        createStep = step;
        createStepSince = Runtime.Time.RealTime;
        if (createNewGameButton != null) createNewGameButton.interactable = step == CreateStep.None;
        SetCaption(caption ?? step switch
        {
            CreateStep.Asking => AskingCaption,
            CreateStep.Starting => StartingCaption,
            CreateStep.Joining => JoiningCaption,
            _ => CreateCaption,
        });
    }

    private void SetCaption(string caption)
    {
        var label = createNewGameButton?.GetComponentInChildren<Engine.UI.TextLabel>(true);
        if (label != null) label.Text = caption;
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
