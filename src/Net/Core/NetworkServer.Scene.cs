namespace Quelto.Net;

// Server scene changes: every client follows, and players are spawned anew once each client is ready.
public sealed partial class NetworkServer
{
    /// <summary>The scene the server asked for last (also before it started).</summary>
    public string? RequestedScene { get; private set; }

    internal bool ChangeScene(string name)
    {
        if (!rt.Scenes.HasScene(name))
        {
            rt.Scenes.LoadScene(name); // logs why and keeps the current scene
            return false;
        }
        RequestedScene = name;
        if (Active)
        {
            waitingReady.Clear();
            foreach (var c in connections.Values)
            {
                c.IsReady = false;
                c.Identity = null;
                c.owned.Clear();
            }
            foreach (var id in spawned.Values.ToArray()) Unspawn(id, destroy: true, tellClients: false);
            foreach (var c in connections.Values)
                if (!c.IsLocal) SendScene(c, name, reload: true);
            if (LocalConnection != null) manager.Client.OnHostSceneChanging();
        }
        rt.Scenes.LoadScene(name);
        return true;
    }

    /// <summary>After a scene finished loading on the server's runtime.</summary>
    internal void OnSceneCollected(string name)
    {
        if (!Active) return;
        SpawnSceneObjects();
        // a client that connected while the load was pending was told the scene before it
        foreach (var c in connections.Values)
            if (!c.IsLocal && !c.IsReady && c.ToldScene != name) SendScene(c, name, reload: true);
        manager.CallServerSceneChanged(name);
        if (LocalConnection is { IsReady: false }) LocalClientReady();
        foreach (var c in waitingReady.ToArray())
            if (c.IsConnected) manager.CallServerReady(c);
        waitingReady.Clear();
    }
}
