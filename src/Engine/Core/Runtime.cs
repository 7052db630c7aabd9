using System.Collections.Concurrent;
using System.Numerics;

namespace Quelto.Engine;

/// <summary>How a runtime is set up by its host.</summary>
public sealed class RuntimeOptions
{
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.LinuxPlayer;
    /// <summary>Real-time source; null uses the machine clock.</summary>
    public IClock? Clock { get; set; }
    /// <summary>Folder of prefs.json and quelto.json; null keeps preferences in memory and reads no settings file.</summary>
    public string? HomeDirectory { get; set; }
    /// <summary>Environment look-up for settings; null uses the process environment.</summary>
    public Func<string, string?>? Environment { get; set; }
    /// <summary>Name of the peer in log lines.</summary>
    public string Name { get; set; } = "";
    /// <summary>Keep every log line (tests).</summary>
    public bool CaptureLog { get; set; }
}

/// <summary>
/// One peer: its scene, clocks, input, preferences, log and layers. Nothing here is static,
/// so several runtimes (a room server and clients) can run side by side in one process.
/// </summary>
public sealed class Runtime
{
    private readonly ConcurrentQueue<Action> mainThread = new();
    private readonly List<IFrameSystem> systems = new();
    private readonly Dictionary<Type, object> services = new();
    private long creationCounter;
    private bool quitRequested;
    private double lastPrefsSave;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Options = options;
        Platform = options.Platform;
        Log = new Log { Source = options.Name, Capture = options.CaptureLog };
        Time = new TimeState(options.Clock ?? new SystemClock());
        World = new World();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Input = new InputState();
        Prefs = new Preferences(options.HomeDirectory, Log);
        Settings = new Settings(options.HomeDirectory, Log, options.Environment);
        Http = new HttpService(this);
        App = new ApplicationState { PersistentDataPath = options.HomeDirectory ?? Path.GetTempPath() };
        Screen = new ScreenInfo();
    }

    public RuntimeOptions Options { get; }
    public RuntimePlatform Platform { get; set; }
    public Log Log { get; }
    public TimeState Time { get; }
    public World World { get; }
    public Lifecycle Lifecycle { get; }
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public InputState Input { get; }
    public Preferences Prefs { get; }
    public Settings Settings { get; }
    public HttpService Http { get; }
    public ApplicationState App { get; }
    public ScreenInfo Screen { get; }

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>True from the moment quitting begins.</summary>
    public bool IsQuitting { get; private set; }

    /// <summary>True once quitting finished; hosts leave their loop.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Raised once when the application quits, after every behaviour's quit callback.</summary>
    public event Action? Quitting;

    /// <summary>True when running in the developer's window.</summary>
    public bool IsEditor => Platform == RuntimePlatform.WindowsEditor;

    internal long NextCreationOrder() => ++creationCounter;

    // ---------- layers and services ----------

    public void AddSystem(IFrameSystem s) { if (!systems.Contains(s)) systems.Add(s); }
    public void RemoveSystem(IFrameSystem s) => systems.Remove(s);
    public T? GetSystem<T>() where T : class, IFrameSystem => systems.OfType<T>().FirstOrDefault();

    /// <summary>A per-runtime singleton of a layer (physics world, event system…).</summary>
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var o) ? (T)o : null;
    public void SetService<T>(T value) where T : class => services[typeof(T)] = value;
    public T GetOrAddService<T>(Func<Runtime, T> create) where T : class
    {
        if (services.TryGetValue(typeof(T), out var o)) return (T)o;
        var v = create(this);
        services[typeof(T)] = v;
        return v;
    }

    /// <summary>Queues an action for the main thread; safe from any thread. Runs at the start of the next frame.</summary>
    public void Post(Action action) => mainThread.Enqueue(action);

    // ---------- the frame ----------

    /// <summary>Runs one frame in the documented order.</summary>
    public void Step()
    {
        if (HasQuit) return;
        InFrame = true;
        try
        {
            DrainMainThread();
            Scenes.ProcessPending();
            Time.BeginFrame();
            Input.BeginFrame();
            ForSystems(static s => s.PreUpdate());
            Lifecycle.RunStarts();
            RunFixedSteps();
            Lifecycle.RunUpdate();
            Routines.Resume(RoutineWake.Frame);
            ForSystems(static s => s.Animate());
            Lifecycle.RunAnimatorIK();
            Lifecycle.RunLateUpdate();
            ForSystems(static s => s.PostLateUpdate());
            ForSystems(static s => s.Render());
            Routines.Resume(RoutineWake.EndOfFrame);
            ForSystems(static s => s.EndOfFrame());
            Lifecycle.RunDeferredDestroys();
            if (Prefs.IsDirty && Time.RealTime - lastPrefsSave >= 0.25)
            {
                Prefs.Save();
                lastPrefsSave = Time.RealTime;
            }
        }
        finally
        {
            InFrame = false;
        }
        if (quitRequested) FinishQuit();
    }

    private void RunFixedSteps()
    {
        float dt = Time.FixedDeltaTime;
        int steps = 0;
        while (Time.FixedAccumulator >= dt - 1e-7)
        {
            if (steps >= Time.MaxFixedStepsPerFrame) { Time.FixedAccumulator = 0; break; }
            Time.FixedAccumulator -= dt;
            Time.AdvanceFixed();
            Time.inFixedStep = true;
            try
            {
                Lifecycle.RunFixedUpdate();
                foreach (var s in systems.ToArray()) Guard(() => s.FixedStep(dt), "fixed step");
                Routines.Resume(RoutineWake.Fixed);
            }
            finally { Time.inFixedStep = false; }
            steps++;
        }
    }

    private void ForSystems(Action<IFrameSystem> call)
    {
        if (systems.Count == 0) return;
        foreach (var s in systems.ToArray()) Guard(() => call(s), s.GetType().Name);
    }

    private void Guard(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, what); }
    }

    private void DrainMainThread()
    {
        int n = mainThread.Count;
        while (n-- > 0 && mainThread.TryDequeue(out var a)) Guard(a, "main-thread action");
    }

    /// <summary>Runs frames with a stepped clock: advances a <see cref="ManualClock"/> by <paramref name="frameTime"/> before each.</summary>
    public void RunFrames(int count, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < count && !HasQuit; i++)
        {
            if (Time.Clock is ManualClock mc) mc.Advance(frameTime);
            Step();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of clock time passed.</summary>
    public void RunFor(double seconds, float frameTime = 1f / 60f)
    {
        int frames = (int)Math.Ceiling(seconds / frameTime - 1e-9);
        RunFrames(Math.Max(frames, 0), frameTime);
    }

    /// <summary>Runs frames until the condition holds or the frame budget is spent; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < maxFrames && !HasQuit; i++)
        {
            if (condition()) return true;
            RunFrames(1, frameTime);
        }
        return condition();
    }

    /// <summary>Asks the application to quit at the end of the current frame.</summary>
    public void Quit()
    {
        quitRequested = true;
        if (!InFrame) FinishQuit();
    }

    private void FinishQuit()
    {
        if (HasQuit) return;
        IsQuitting = true;
        Lifecycle.RunApplicationQuit();
        try { Quitting?.Invoke(); } catch (Exception e) { Log.Exception(e, "quit handler"); }
        Prefs.Save();
        HasQuit = true;
    }

    // ---------- objects ----------

    /// <summary>Destroys an object or component at the end of the frame (or after a delay of game time).</summary>
    public void Destroy(EngineObject? o, float delay = 0f)
    {
        if (o == null) return;
        Lifecycle.QueueDestroy(o, delay);
    }

    /// <summary>Destroys at once.</summary>
    public void DestroyImmediate(EngineObject? o)
    {
        if (o == null) return;
        Lifecycle.DestroyNow(o);
    }

    /// <summary>Keeps a root object (and its tree) across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go) => go.Transform.Root.GameObject.dontDestroyOnLoad = true;

    /// <summary>Creates a new object at the root of the scene.</summary>
    public GameObject CreateObject(string name, Transform? parent = null) => new(this, name, parent);

    /// <summary>Builds a copy of a template, named after it with "(Clone)".</summary>
    public GameObject Instantiate(Template template, Transform? parent = null, Vector3? position = null, Quaternion? rotation = null)
    {
        GameObject go;
        using (Lifecycle.DeferCreation())
        {
            go = template.Build(this);
            go.Name = template.Name + "(Clone)";
            go.sourceTemplate = template;
            if (parent != null) go.Transform.SetParent(parent, false);
            if (position.HasValue) go.Transform.Position = position.Value;
            if (rotation.HasValue) go.Transform.Rotation = rotation.Value;
        }
        return go;
    }

    /// <summary>Builds a copy of a registered template by name; an unknown name is logged and gives null.</summary>
    public GameObject? Instantiate(string templateName, Transform? parent = null)
    {
        var t = Scenes.GetTemplate(templateName);
        if (t == null) { Log.Error($"Template '{templateName}' is not registered."); return null; }
        return Instantiate(t, parent);
    }

    /// <summary>Copies an existing object tree with its components; references inside the tree point to the copy.</summary>
    public GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        using (Lifecycle.DeferCreation())
        {
            var copy = ObjectCloner.Clone(this, original);
            copy.Name = original.Name + "(Clone)";
            if (parent != null) copy.Transform.SetParent(parent, worldPositionStays);
            return copy;
        }
    }

    // ---------- finding ----------

    /// <summary>First T in the scene in load order; inactive objects only if asked.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in World.AllObjects())
        {
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Every T in the scene in load order.</summary>
    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in World.AllObjects())
        {
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            list.AddRange(go.GetComponents<T>());
        }
        return list.ToArray();
    }

    /// <summary>First active object with this name, or a path of names from a root.</summary>
    public GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var r in World.Roots)
                if (r.Name == parts[0] && r.ActiveInHierarchy)
                {
                    var t = parts.Length > 1 ? r.Transform.Find(parts[1]) : r.Transform;
                    if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
                }
            return null;
        }
        foreach (var go in World.AllObjects())
            if (go.Name == name && go.ActiveInHierarchy) return go;
        return null;
    }

    /// <summary>Active objects with this tag.</summary>
    public GameObject[] FindGameObjectsWithTag(string tag)
        => World.AllObjects().Where(g => g.Tag == tag && g.ActiveInHierarchy).ToArray();

    public GameObject? FindWithTag(string tag) => World.AllObjects().FirstOrDefault(g => g.Tag == tag && g.ActiveInHierarchy);
}
