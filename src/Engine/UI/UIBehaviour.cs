using System.Collections.Concurrent;
using System.Reflection;

namespace Quelto.Engine.UI;

/// <summary>
/// Base of the UI components: adding one gives the object a <see cref="RectTransform"/> in place of its
/// plain transform, and registers the UI layer with the runtime. The component's events report throwing
/// listeners to the runtime's log.
/// </summary>
public abstract class UIBehaviour : Behaviour
{
    private static readonly ConcurrentDictionary<Type, PropertyInfo[]> EventProperties = new();

    internal override void OnAttached()
    {
        if (GameObject.Transform is not Quelto.Engine.UI.RectTransform) GameObject.AddComponent<Quelto.Engine.UI.RectTransform>();
        UISystem.Of(Runtime);
        WireEventLogs();
    }

    /// <summary>Points the log of every event of this component at the runtime (again after a scene replaced an event).</summary>
    protected void WireEventLogs()
    {
        var props = EventProperties.GetOrAdd(GetType(), t => t
            .GetProperties(BindingFlags.Instance | BindingFlags.Public)
            .Where(p => p.CanRead && p.GetIndexParameters().Length == 0 && IsEvent(p.PropertyType))
            .ToArray());
        foreach (var p in props)
            if (p.GetValue(this) is { } e) p.PropertyType.GetProperty("Log")!.SetValue(e, Runtime.Log);
    }

    private static bool IsEvent(Type t)
    {
        for (var x = t; x != null; x = x.BaseType)
            if (x.IsGenericType && x.GetGenericTypeDefinition() == typeof(EngineEventBase<>)) return true;
        return false;
    }

    /// <summary>The element's rectangle.</summary>
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>True while enabled on an active object.</summary>
    public bool IsActive() => !IsDestroyed && IsActiveAndEnabled;
}
