using Quelto.Net;

namespace Quelto.Directory;

/// <summary>The room connection of a lobby's network manager, as the directory moves it onto a room server.</summary>
public sealed class NetworkManagerGameClient : IGameClient
{
    private readonly NetworkManager manager;

    public NetworkManagerGameClient(NetworkManager manager)
    {
        this.manager = manager;
        ActiveTransport = new GamePort(manager);
    }

    /// <summary>The game transport's port setting, which lives on the manager.</summary>
    public object? ActiveTransport { get; }

    public string networkAddress
    {
        get => manager.networkAddress;
        set => manager.networkAddress = value;
    }

    public string joinTicket
    {
        get => manager.ClientGreeting;
        set => manager.ClientGreeting = value;
    }

    public void StartClient() => manager.StartClient();

    public bool IsActive => manager != null && manager.Client.Active;

    /// <summary>Carries the "port" setting through to the manager.</summary>
    public sealed class GamePort
    {
        private readonly NetworkManager manager;

        public GamePort(NetworkManager manager) { this.manager = manager; }

        public int port
        {
            get => manager.Port;
            set => manager.Port = value;
        }
    }
}
