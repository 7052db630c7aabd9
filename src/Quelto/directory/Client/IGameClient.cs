namespace Quelto.Directory;

/// <summary>
/// The game client a lobby moves onto a room server: its active game transport (whose "port" setting is set before it
/// connects), its server address and its start. The lobby scene provides it, on the client module or as a runtime service.
/// </summary>
public interface IGameClient
{
    /// <summary>The active game transport (not the directory's).</summary>
    object? ActiveTransport { get; }

    /// <summary>The room server the game client connects to.</summary>
    string networkAddress { get; set; }

    /// <summary>The join ticket the game client presents in its greeting to the room server.</summary>
    string joinTicket { get => ""; set { } }

    /// <summary>Starts the game client, which connects to <see cref="networkAddress"/> at the transport's port.</summary>
    void StartClient();

    /// <summary>True while the game client connects to a room server or is in a room: a join is under way or done.</summary>
    bool IsActive => false;
}
