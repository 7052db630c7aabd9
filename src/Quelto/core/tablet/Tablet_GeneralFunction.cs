using Quelto.Engine;
using Quelto.Net;

namespace Quelto.Core;

/// <summary>The tablet's plain functions: leaving the room for the lobby (the leave button, and a kick).</summary>
public sealed class Tablet_GeneralFunction : Behaviour
{
    public void OnExitToLobbyButtonPressed()
    {
        RoomDeparture.For(Runtime).Record(RoomDepartureReason.Left, "You left the room.");
        NetworkManager.For(Runtime)?.StopClient();
        Runtime.Scenes.LoadScene(GlobalSettings.WelcomeScene);
    }
}
