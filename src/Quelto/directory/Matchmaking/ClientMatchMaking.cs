namespace Quelto.Directory;

/// <summary>
/// The client's matchmaking module: asks the master to start or stop searching. The move onto the match's room server
/// arrives as a change-server message, which the room module handles.
/// </summary>
public sealed class ClientMatchMaking : QuorinModule
{
    public QuorinClient? client;

    public override void Initialize(QuorinClient client, ModuleManager manager)
    {
        this.client = client;
        RegisterHandlers();
    }

    /// <summary>Nothing comes back to this module.</summary>
    public void RegisterHandlers() { }

    public bool SendStartMatchMaking(StartMatchMakingMsg startMatchMakingMsg) => client?.Send(startMatchMakingMsg) ?? false;

    public bool SendStopMatchMaking() => client?.Send(new StopMatchMakingMsg()) ?? false;
}
