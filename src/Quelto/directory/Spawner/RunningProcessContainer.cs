namespace Quelto.Directory;

/// <summary>One process slot of a spawner: the room server running in it, if any.</summary>
public sealed class RunningProcessContainer
{
    /// <summary>The started room server; null while the slot is free.</summary>
    public IRoomProcess? process;

    /// <summary>The process id; 0 while free.</summary>
    public int pid;

    /// <summary>The room id the process was started for: unset in a slot never used, empty in a freed one.</summary>
    public string? uniqueID;

    /// <summary>True while a process occupies the slot.</summary>
    public bool IsOccupied => process != null;

    /// <summary>Empties the slot after its process ended or was killed.</summary>
    public void Clear()
    {
        process = null;
        pid = 0;
        uniqueID = "";
    }
}
