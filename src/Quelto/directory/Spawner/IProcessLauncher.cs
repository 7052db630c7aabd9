namespace Quelto.Directory;

/// <summary>A started room-server process as the spawner watches it: its id, whether it ended, and a way to end it.</summary>
public interface IRoomProcess
{
    int Id { get; }

    bool HasExited { get; }

    void Kill();
}

/// <summary>Starts room-server processes. The spawner's only door to the operating system, so tests can stand in for it.</summary>
public interface IProcessLauncher
{
    /// <summary>
    /// Starts <paramref name="program"/> with exactly these argument elements (no shell, no splitting) and these extra
    /// environment variables. Throws when the process cannot be started.
    /// </summary>
    IRoomProcess Start(string program, IReadOnlyList<string> arguments, IReadOnlyDictionary<string, string> environment);
}
