namespace Quelto.Directory;

/// <summary>A directory module: what it needs initialised first, and its initialisation with either endpoint kind.</summary>
public interface IServerModule
{
    IEnumerable<Type> Dependencies { get; }
    IEnumerable<Type> OptionalDependencies { get; }
    void Initialize(QuorinServer server, ModuleManager manager);
    void Initialize(QuorinClient client, ModuleManager manager);
}
