using Quelto.Core;
using Quelto.Directory;
using Quelto.Engine;
using Quelto.EndToEnd.Tests.Spawner;
using Quelto.Net;
using Quelto.Scenes;

namespace Quelto.EndToEnd.Tests.Room;

/// <summary>
/// A lobby in the test, over real sockets: the login and room modules of the directory and a game client that joins
/// rooms as the lobby does. It keeps every join answer it got.
/// </summary>
internal sealed class LobbyPeer
{
    public readonly Runtime Rt;
    public readonly QuorinClient Client;
    public readonly ClientAuthentication Auth;
    public readonly ClientGameManager Games;
    public readonly List<ChangeServerMsg> JoinAnswers = new();

    public LobbyPeer(Peers peers, int masterPort, string name = "lobby")
    {
        Rt = peers.Add(name, RuntimePlatform.WindowsPlayer);
        QueltoScenes.RegisterAll(Rt);
        new GameObject(Rt, "NetworkManager").AddComponent<RoomNetworkManager>().PlayerTemplateName = PlayerTemplate.Name;
        using (Rt.Lifecycle.DeferCreation())
        {
            var go = new GameObject(Rt, "QuorinClient");
            go.AddComponent<QuorinTransport>().port = masterPort;
            Client = go.AddComponent<QuorinClient>();
            Client.networkAddress = "127.0.0.1";
            go.AddComponent<ModuleManager>();
            Auth = go.AddComponent<ClientAuthentication>();
            Games = go.AddComponent<ClientGameManager>();
        }
        // the join answers are kept before the room module acts on them
        Client.Connected += WrapJoinHandler;
    }

    private bool wrapped;

    private void WrapJoinHandler()
    {
        if (wrapped) return;
        int id = MessageId.Of<ChangeServerMsg>();
        if (!Client.messageHandlers.TryGetValue(id, out var inner)) return;
        wrapped = true;
        Client.messageHandlers[id] = m =>
        {
            JoinAnswers.Add(m.ReadMessage<ChangeServerMsg>());
            inner(m);
        };
    }

    public NetworkManager Net => NetworkManager.For(Rt)!;

    /// <summary>Connects and logs in (bounded).</summary>
    public void LogIn(Peers peers, string name, string password = "")
    {
        Assert.True(peers.Until(() => Client.isConnected, 30), "the lobby did not reach the master");
        Assert.True(Auth.SendLoginMsg(name, password));
        Assert.True(peers.Until(() => Auth.loginSucessful, 30), "no login: " + Auth.refusalReason);
    }

    private int answersBeforeAsk = int.MaxValue;
    private const string ListAnswerLine = "[QuorinClient] - Received Games List";

    /// <summary>Asks for the room list about once a second until a room matches (bounded).</summary>
    public GameContainer WaitForRoom(Peers peers, Func<GameContainer, bool> match, double seconds, Func<string> report)
    {
        GameContainer? found = null;
        bool ok = peers.Until(() => Rt.Log.Count(ListAnswerLine) > answersBeforeAsk && (found = Games.gamesList.FirstOrDefault(match)) != null, seconds, () =>
        {
            answersBeforeAsk = Rt.Log.Count(ListAnswerLine);
            Games.gamesList.Clear();
            Games.SendGetGameListMsg();
        });
        Assert.True(ok, "no such room in the list\n" + report());
        return found!;
    }

    /// <summary>Everything this lobby logged.</summary>
    public string Log => string.Join("\n", Rt.Log.Entries.Select(e => e.Text));
}
