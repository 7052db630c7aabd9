namespace Quelto.Directory;

/// <summary>One registered spawner: its connection, slots and last reported load.</summary>
public sealed class SpawnerContainer
{
    public string? uniqueId;
    public int connectionId;
    public int MaxThreads;
    /// <summary>Occupied slots as last reported; the master never changes it itself.</summary>
    public int CurrentThreads;
}
