using Quelto.Engine;

namespace Quelto.Directory;

/// <summary>The spawner's scene: a directory client endpoint towards the master with the process-spawner module.</summary>
public static class SpawnerScene
{
    public const string Name = "SpawnerScene";

    /// <summary>Builds the spawner's objects; <paramref name="configure"/> sets the module before its creation.</summary>
    public static ProcessSpawner Build(Runtime rt, string masterAddress, int masterPort, Action<ProcessSpawner>? configure = null)
    {
        using (rt.Lifecycle.DeferCreation())
        {
            var go = new GameObject(rt, "ProcessSpawnerClient");
            go.AddComponent<QuorinTransport>().port = masterPort;
            var client = go.AddComponent<QuorinClient>();
            client.networkAddress = masterAddress;
            go.AddComponent<ModuleManager>();
            var spawner = new GameObject(rt, "ProcessSpawner", go.Transform).AddComponent<ProcessSpawner>();
            configure?.Invoke(spawner);
            return spawner;
        }
    }
}
