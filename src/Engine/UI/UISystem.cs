namespace Quelto.Engine.UI;

/// <summary>
/// The UI layer of one runtime: it knows the live canvases, layout groups, scroll views and pointers, lays
/// out and clamps after the late update, runs the current <see cref="EventSystem"/>, and lays out again so the
/// window host draws what the events changed. Created on first use by any UI component.
/// </summary>
public sealed class UISystem : IFrameSystem
{
    private readonly Runtime rt;
    private readonly List<Canvas> canvases = new();
    private readonly List<LayoutGroup> layouts = new();
    private readonly List<ContentSizeFitter> fitters = new();
    private readonly List<ScrollRect> scrollRects = new();
    private readonly List<UIRayPointer> rayPointers = new();
    private readonly List<EventSystem> eventSystems = new();

    private UISystem(Runtime rt) { this.rt = rt; }

    /// <summary>The UI layer of a runtime (added on first use).</summary>
    public static UISystem Of(Runtime rt) => rt.GetOrAddService(r =>
    {
        var s = new UISystem(r);
        r.AddSystem(s);
        KeyboardFocus.Of(r);
        return s;
    });

    /// <summary>Enabled root canvases, in the order they were enabled.</summary>
    public IEnumerable<Canvas> RootCanvases
    {
        get
        {
            foreach (var c in canvases.ToArray())
                if (c != null && c.IsActiveAndEnabled && c.IsRootCanvas) yield return c;
        }
    }

    /// <summary>Enabled controller pointers.</summary>
    public IReadOnlyList<UIRayPointer> RayPointers => rayPointers;

    /// <summary>The event system that processes input: the first enabled one.</summary>
    public EventSystem? CurrentEventSystem
    {
        get { foreach (var e in eventSystems) if (e != null && e.IsActiveAndEnabled) return e; return null; }
    }

    internal void Register(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void Unregister(Canvas c) => canvases.Remove(c);
    internal void Register(LayoutGroup g) { if (!layouts.Contains(g)) layouts.Add(g); }
    internal void Unregister(LayoutGroup g) => layouts.Remove(g);
    internal void Register(ContentSizeFitter f) { if (!fitters.Contains(f)) fitters.Add(f); }
    internal void Unregister(ContentSizeFitter f) => fitters.Remove(f);
    internal void Register(ScrollRect s) { if (!scrollRects.Contains(s)) scrollRects.Add(s); }
    internal void Unregister(ScrollRect s) => scrollRects.Remove(s);
    private int nextRayPointerId = 1000;

    internal void Register(UIRayPointer p)
    {
        if (p.PointerId == 0 || rayPointers.Any(o => o != p && o.PointerId == p.PointerId)) p.PointerId = nextRayPointerId++;
        if (!rayPointers.Contains(p)) rayPointers.Add(p);
    }
    internal void Unregister(UIRayPointer p) => rayPointers.Remove(p);
    internal void Register(EventSystem e) { if (!eventSystems.Contains(e)) eventSystems.Add(e); }
    internal void Unregister(EventSystem e) => eventSystems.Remove(e);

    void IFrameSystem.PostLateUpdate()
    {
        Refresh();
        var events = CurrentEventSystem;
        KeyboardFocus.Of(rt).BeforeEvents();
        events?.Process();
        KeyboardFocus.Of(rt).AfterEvents(events);
        Refresh();
    }

    /// <summary>Brings sizes and layout up to date now: screen canvases, layout groups and fitters, scroll views.</summary>
    public void Refresh()
    {
        foreach (var c in canvases.ToArray()) if (c != null && c.IsActiveAndEnabled) c.SyncScreenSize();
        // Inner groups first, so an outer group sees the sizes its children settled on.
        var work = new List<(int depth, Behaviour b)>();
        foreach (var g in layouts) if (g != null && g.IsActiveAndEnabled) work.Add((Depth(g.Transform), g));
        foreach (var f in fitters) if (f != null && f.IsActiveAndEnabled) work.Add((Depth(f.Transform), f));
        work.Sort((a, b) => b.depth != a.depth ? b.depth.CompareTo(a.depth) : (a.b is ContentSizeFitter ? 0 : 1).CompareTo(b.b is ContentSizeFitter ? 0 : 1));
        foreach (var (_, b) in work)
        {
            try
            {
                if (b is ContentSizeFitter f) f.Fit();
                else ((LayoutGroup)b).LayoutChildren();
            }
            catch (Exception e) { rt.Log.Exception(e, $"UI layout of '{b.Name}'"); }
        }
        foreach (var s in scrollRects.ToArray())
            if (s != null && s.IsActiveAndEnabled)
            {
                try { s.UpdateBounds(); } catch (Exception e) { rt.Log.Exception(e, $"scroll view '{s.Name}'"); }
            }
    }

    private static int Depth(Transform t) { int d = 0; for (var p = t.Parent; p != null; p = p.Parent) d++; return d; }

    /// <summary>The draw data of every enabled root canvas, screen canvases last in sorting order.</summary>
    public List<CanvasDrawList> BuildDrawLists()
    {
        var lists = new List<CanvasDrawList>();
        foreach (var c in RootCanvases) lists.Add(CanvasDrawList.Build(c));
        lists.Sort((a, b) =>
        {
            int wa = a.IsWorld ? 0 : 1, wb = b.IsWorld ? 0 : 1;
            return wa != wb ? wa.CompareTo(wb) : a.SortingOrder.CompareTo(b.SortingOrder);
        });
        return lists;
    }
}
