using Microsoft.Extensions.Logging;
using Quelto.Engine;

namespace Quelto.Directory;

/// <summary>
/// The base of every directory module: one concern per class, found in the scene by the <see cref="ModuleManager"/>
/// and initialised with the endpoint once the modules it depends on are. Concrete modules override the
/// <c>Initialize</c> of the endpoint kind they serve and declare dependencies at creation.
/// </summary>
public abstract class QuorinModule : Behaviour, IServerModule
{
    private ILogger? logger;
    private readonly List<Type> _dependencies = new();
    private readonly List<Type> _optionalDependencies = new();

    /// <summary>This module's named logger (category: its class name).</summary>
    protected ILogger Logger => logger ??= DirectoryLogging.Get(Runtime, GetType().Name);

    public virtual IEnumerable<Type> Dependencies => _dependencies;

    public virtual IEnumerable<Type> OptionalDependencies => _optionalDependencies;

    /// <summary>T must be initialised before this module.</summary>
    protected void AddDependency<T>() where T : QuorinModule => _dependencies.Add(typeof(T));

    /// <summary>T is initialised first when it is present.</summary>
    protected void AddOptionalDependency<T>() where T : QuorinModule => _optionalDependencies.Add(typeof(T));

    public virtual void Initialize(QuorinServer server, ModuleManager manager)
        => Logger.Warn("[Module Manager] Initialize QuorinServer not found for module");

    public virtual void Initialize(QuorinClient client, ModuleManager manager)
        => Logger.Warn("[Module Manager] Initialize QuorinClient not found for module");

    /// <summary>Not used: modules are initialised with a concrete endpoint.</summary>
    public virtual void Initialize(QuorinCommon common, ModuleManager manager)
        => throw new NotImplementedException("modules are initialised with a server or a client endpoint");

    /// <summary>
    /// Keeps one instance per module type across scene loads: destroys this module's object when a live one of the same
    /// type is already recorded (true); otherwise records this one (false).
    /// </summary>
    public bool DestroyIfExists()
    {
        var instances = Runtime.GetOrAddService(static _ => new ModuleInstances()).ByType;
        var type = GetType();
        if (instances.TryGetValue(type, out var existing))
        {
            if (existing != null && existing != GameObject)
            {
                Runtime.Destroy(GameObject);
                return true;
            }
            instances.Remove(type);
        }
        instances[type] = GameObject;
        return false;
    }

    /// <summary>The surviving module object per type, kept per runtime.</summary>
    private sealed class ModuleInstances
    {
        public readonly Dictionary<Type, GameObject> ByType = new();
    }
}
