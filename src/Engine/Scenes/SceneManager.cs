namespace Quelto.Engine;

/// <summary>A named builder of objects: a scene or a template that can be copied.</summary>
public sealed class Template
{
    public Template(string name, Func<Runtime, GameObject> build)
    {
        Name = name;
        Build = build;
    }

    public string Name { get; }

    /// <summary>Builds the object tree; the runtime names its root and runs creation afterwards.</summary>
    public Func<Runtime, GameObject> Build { get; }

    public override string ToString() => Name;
}

/// <summary>Scenes registered by name; <see cref="LoadScene"/> replaces the scene at the start of the next frame.</summary>
public sealed class SceneManager
{
    private readonly Runtime rt;
    private readonly Dictionary<string, Action<Runtime>> scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);
    private string? pending;

    internal SceneManager(Runtime rt) { this.rt = rt; }

    /// <summary>Name of the scene currently loaded ("" before the first load).</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Raised after a scene was built and its objects created.</summary>
    public event Action<string>? SceneLoaded;

    public void RegisterScene(string name, Action<Runtime> build) => scenes[name] = build;
    public bool HasScene(string name) => scenes.ContainsKey(name);
    public IEnumerable<string> SceneNames => scenes.Keys;

    public void RegisterTemplate(Template t) => templates[t.Name] = t;
    public void RegisterTemplate(string name, Func<Runtime, GameObject> build) => templates[name] = new Template(name, build);
    public Template? GetTemplate(string name) => templates.TryGetValue(name, out var t) ? t : null;

    /// <summary>Asks for a scene; it replaces the current one at the start of the next frame. Unknown names are logged and change nothing.</summary>
    public bool LoadScene(string name)
    {
        if (!scenes.ContainsKey(name))
        {
            rt.Log.Error($"Scene '{name}' couldn't be loaded because it is not registered; the current scene stays.");
            return false;
        }
        pending = name;
        return true;
    }

    /// <summary>Loads a scene at once (outside the frame loop: hosts and tests).</summary>
    public bool LoadSceneNow(string name)
    {
        if (!LoadScene(name)) return false;
        ProcessPending();
        return true;
    }

    /// <summary>True when a load waits for the next frame.</summary>
    public bool IsLoadPending => pending != null;

    internal void ProcessPending()
    {
        if (pending == null) return;
        string name = pending;
        pending = null;
        foreach (var root in rt.World.Roots.ToArray())
            if (!root.dontDestroyOnLoad) rt.Lifecycle.DestroyNow(root);
        ActiveSceneName = name;
        using (rt.Lifecycle.DeferCreation())
        {
            try { scenes[name](rt); }
            catch (Exception e) { rt.Log.Exception(e, $"building scene '{name}'"); }
        }
        SceneLoaded?.Invoke(name);
    }
}
