namespace Quelto.Engine.UI;

/// <summary>Delivers UI events to the handler components of an object; a handler that throws is logged.</summary>
public static class ExecuteEvents
{
    /// <summary>True when the component may receive events (enabled on an active object for behaviours).</summary>
    private static bool Live(object c) => c is not Behaviour b || b.IsActiveAndEnabled;

    /// <summary>Calls <paramref name="call"/> on every live T of <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, Action<T> call) where T : class
    {
        if (target == null || !target.ActiveInHierarchy) return false;
        bool any = false;
        foreach (var h in target.GetComponents<T>())
        {
            if (!Live(h)) continue;
            any = true;
            try { call(h); }
            catch (Exception e) { target.Runtime.Log.Exception(e, $"{typeof(T).Name} on '{target.Name}'"); }
        }
        return any;
    }

    /// <summary>The object itself or its nearest ancestor with a live T, or null.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
            if (CanHandle<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    /// <summary>Runs the event on the nearest object (self or ancestor) that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? start, Action<T> call) where T : class
    {
        var h = GetEventHandler<T>(start);
        if (h != null) Execute(h, call);
        return h;
    }

    public static bool CanHandle<T>(GameObject go) where T : class
    {
        if (go == null || !go.ActiveInHierarchy) return false;
        foreach (var h in go.GetComponents<T>()) if (Live(h)) return true;
        return false;
    }
}
