using Quelto.Engine;

namespace Quelto.Net;

/// <summary>
/// The networked objects that the current scene holds, keyed by hierarchy path and occurrence
/// ("Room/Props/Cup#0"), taken when the scene finished loading. Server and clients build the same
/// scene with the same builders, so the keys match and the server's spawn names the client's object.
/// </summary>
internal sealed class NetworkSceneObjects
{
    private readonly Runtime rt;
    private readonly Dictionary<string, NetworkIdentity> byKey = new(StringComparer.Ordinal);
    private readonly List<NetworkIdentity> ordered = new();
    private string? collectedFor;

    private NetworkSceneObjects(Runtime rt)
    {
        this.rt = rt;
        rt.Scenes.SceneLoaded += OnSceneLoaded;
    }

    public static NetworkSceneObjects For(Runtime rt) => rt.GetOrAddService(r => new NetworkSceneObjects(r));

    /// <summary>Raised after the scene's objects were collected.</summary>
    public event Action<string>? Collected;

    private void OnSceneLoaded(string name)
    {
        Collect();
        Collected?.Invoke(name);
    }

    /// <summary>Collects once for the scene that is loaded now, if that did not happen yet.</summary>
    public void EnsureCollected()
    {
        if (collectedFor != rt.Scenes.ActiveSceneName) Collect();
    }

    private void Collect()
    {
        byKey.Clear();
        ordered.Clear();
        collectedFor = rt.Scenes.ActiveSceneName;
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var id in rt.FindObjectsOfType<NetworkIdentity>(includeInactive: true))
        {
            if (id.spawnedFromTemplate || id.netId != 0 || id.SceneKey != null) continue;
            string path = PathOf(id.GameObject);
            int n = counts.GetValueOrDefault(path);
            counts[path] = n + 1;
            string key = $"{path}#{n}";
            id.SceneKey = key;
            byKey[key] = id;
            ordered.Add(id);
        }
    }

    /// <summary>The live scene objects in load order.</summary>
    public IEnumerable<NetworkIdentity> All() => ordered.Where(i => i != null);

    public NetworkIdentity? Find(string key) => byKey.TryGetValue(key, out var id) && id != null ? id : null;

    private static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t != null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}
