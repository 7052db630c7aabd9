using Microsoft.Extensions.Logging;
using Quelto.Engine;

namespace Quelto.Directory;

/// <summary>
/// Assembles a directory process: finds the modules in the scene, initialises each with the endpoints once its
/// dependencies are initialised, and only then starts the endpoints, so every handler is registered before the first
/// message can arrive. It holds the endpoints' own start-up off until then.
/// </summary>
public sealed class ModuleManager : Behaviour
{
    private ILogger? logger;

    public QuorinClient? client;
    public QuorinServer? server;
    /// <summary>Look for modules on this object and below it; otherwise anywhere in the loaded scenes.</summary>
    public bool SearchChildrenForModule = true;

    private readonly Dictionary<Type, QuorinModule> _modules = new();
    private readonly List<Type> _moduleOrder = new();
    private readonly HashSet<Type> _initializedModules = new();
    private bool _initializeComplete;
    private bool _cachedClientAutoStartValue;
    private bool _cachedServerAutoStartValue;
    private bool failed;

    private ILogger Logger => logger ??= DirectoryLogging.Get(Runtime, nameof(ModuleManager));

    /// <summary>True once discovery and initialisation ran (it runs once, whatever happened).</summary>
    public bool InitializeComplete => _initializeComplete;

    /// <summary>False when a duplicate module or a failing initialisation stopped the start-up.</summary>
    public bool StartupSucceeded { get; private set; }

    protected override void Awake()
    {
        client = GetComponent<QuorinClient>();
        server = GetComponent<QuorinServer>();
        if (client != null)
        {
            _cachedClientAutoStartValue = client.AutoStart;
            client.AutoStart = false;
        }
        if (server != null)
        {
            _cachedServerAutoStartValue = server.AutoStart;
            server.AutoStart = false;
        }
    }

    protected override void Start()
    {
        _modules.Clear();
        _moduleOrder.Clear();
        _initializedModules.Clear();
    }

    protected override void Update()
    {
        if (_initializeComplete) return;
        _initializeComplete = true;

        var found = SearchChildrenForModule
            ? GetComponentsInChildren<QuorinModule>()
            : Runtime.FindObjectsOfType<QuorinModule>();
        foreach (var module in found)
            if (!AddModule(module)) return;

        InitializeModules(client, server);
        if (failed) return;
        StartupSucceeded = true;

        if (server != null && _cachedServerAutoStartValue)
        {
            server.AutoStart = true;
            server.StartQuorin();
        }
        if (client != null && _cachedClientAutoStartValue)
        {
            client.AutoStart = true;
            client.StartQuorin();
        }
    }

    /// <summary>The name a module type is logged under: "Quorin." + class for the directory's own modules.</summary>
    public static string ModuleTypeName(Type type)
    {
        var ns = type.Namespace;
        if (ns == "Quelto.Directory" || (ns != null && ns.StartsWith("Quelto.Directory.", StringComparison.Ordinal)))
            return MessageId.WireNamespace + "." + type.Name;
        return type.FullName ?? type.Name;
    }

    /// <summary>Registers a module under its exact type; a second module of one type is an error.</summary>
    public bool AddModule(QuorinModule module)
    {
        var type = module.GetType();
        if (_modules.ContainsKey(type))
        {
            Logger.Error("A module already exists in the server: " + ModuleTypeName(type));
            return false;
        }
        _modules.Add(type, module);
        _moduleOrder.Add(type);
        return true;
    }

    public bool RemoveModule(QuorinModule module)
    {
        var type = module.GetType();
        if (!_modules.TryGetValue(type, out var registered) || registered != module) return false;
        _modules.Remove(type);
        _moduleOrder.Remove(type);
        return true;
    }

    private bool IsMet(Type dependency) => _initializedModules.Any(dependency.IsAssignableFrom);

    /// <summary>Initialises every module whose dependencies are met, pass after pass; true when none is left.</summary>
    public bool InitializeModules(QuorinClient? client, QuorinServer? server)
    {
        bool checkOptional = true;
        while (true)
        {
            bool changed = false;
            foreach (var type in _moduleOrder.ToArray())
            {
                var module = _modules[type];
                if (_initializedModules.Contains(type)) continue;
                if (!module.Dependencies.All(IsMet)) continue;
                if (checkOptional && !module.OptionalDependencies.All(IsMet)) continue;
                try
                {
                    if (server != null)
                    {
                        module.Initialize(server, this);
                        Logger.Warn("[" + Name + "] Loaded QuorinServer Module: " + ModuleTypeName(type));
                    }
                    if (client != null)
                    {
                        module.Initialize(client, this);
                        Logger.Warn("[" + Name + "] Loaded QuorinClient Module: " + ModuleTypeName(type));
                    }
                }
                catch (Exception e)
                {
                    // the start-up stops here: later modules stay uninitialised and no endpoint is started
                    Logger.Error(e, "[" + Name + "] Initializing module " + ModuleTypeName(type) + " failed");
                    failed = true;
                    return false;
                }
                _initializedModules.Add(type);
                checkOptional = true;
                changed = true;
            }
            if (changed) continue;
            if (!checkOptional) break;
            checkOptional = false;
        }
        return GetUninitializedModules().Count == 0;
    }

    /// <summary>The module registered under exactly T, else the first registered one that is a T.</summary>
    public T? GetModule<T>() where T : class
    {
        if (_modules.TryGetValue(typeof(T), out var exact)) return exact as T;
        foreach (var type in _moduleOrder)
            if (_modules[type] is T t) return t;
        return null;
    }

    public List<QuorinModule> GetInitializedModules()
        => _moduleOrder.Where(_initializedModules.Contains).Select(t => _modules[t]).ToList();

    public List<QuorinModule> GetUninitializedModules()
        => _moduleOrder.Where(t => !_initializedModules.Contains(t)).Select(t => _modules[t]).ToList();
}
