using Quelto.Net;

namespace Quelto.Core;

/// <summary>
/// The room's scenario: the server moves itself and every client to the scene of an id (the scene
/// table's names); the players are spawned anew there. Nothing else is sent.
/// </summary>
public sealed class Tablet_ChangeScenario : NetworkBehaviour
{
    public void UI_ChangeScene(int id) => Cmd_ChangeScene(id);

    [Command]
    public void Cmd_ChangeScene(int id)
    {
        if (SendCommand(nameof(Cmd_ChangeScene), id)) return;
        if (!AdministratorRights.For(Runtime).Permits(CommandSender, nameof(Cmd_ChangeScene))) return;
        ChangeScene(id);
    }

    /// <summary>Server only: changes the scene for everybody; a scene this server cannot load changes nothing.</summary>
    public void ChangeScene(int id)
    {
        var manager = NetworkManager.For(Runtime);
        if (manager == null || !manager.Server.Active)
        {
            Runtime.Log.Warning("The scenario can only be changed on the room server.");
            return;
        }
        string name = GlobalSettings.requestedSceneName(id);
        if (!Runtime.Scenes.HasScene(name))
        {
            Runtime.Log.Warning($"Ignored scenario id {id}: the scene \"{name}\" is not available on this server.");
            return;
        }
        Runtime.Log.Info($"{AdministratorRights.For(Runtime).Describe(CommandSender)} moved the room from {Runtime.Scenes.ActiveSceneName} to {name}.");
        manager.ServerChangeScene(name);
    }
}
