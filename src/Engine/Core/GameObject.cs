using System.Numerics;

namespace Quelto.Engine;

/// <summary>An object in a scene: a name, tag, layer, active flag, a transform and components.</summary>
public sealed partial class GameObject : EngineObject
{
    private readonly Runtime runtime;
    private bool activeSelf = true;
    internal readonly List<Component> components = new();
    internal bool dontDestroyOnLoad;
    internal long creationOrder;
    internal Template? sourceTemplate;

    /// <inheritdoc />
    public override Runtime Runtime => runtime;

    /// <summary>Creates an object in the runtime's current scene, at the root, active.</summary>
    public GameObject(Runtime runtime, string name = "GameObject", Transform? parent = null)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        creationOrder = runtime.NextCreationOrder();
        runtime.World.AddRoot(this);
        if (parent != null) Transform.SetParent(parent, false);
        runtime.Lifecycle.OnObjectCreated(this);
    }

    /// <summary>The object's transform (always its first component).</summary>
    public Transform Transform { get; private set; }

    /// <summary>The tag; "Untagged" unless set.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics layer 0–31.</summary>
    public int Layer { get; set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active and every parent active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = Transform; t != null; t = t.ParentInternal)
                if (!t.GameObject.activeSelf) return false;
            return true;
        }
    }

    /// <summary>The template this object was built from, if any.</summary>
    public Template? SourceTemplate => sourceTemplate;

    /// <summary>Shows or hides the object and everything below it.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool before = ActiveInHierarchy;
        activeSelf = value;
        runtime.Lifecycle.OnHierarchyActivationChanged(this, before);
    }

    /// <summary>True when the tag matches exactly.</summary>
    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Adds a component of type T and runs its creation callbacks when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of the given type.</summary>
    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (Transform.GetType() == type) return Transform;
            return ReplaceTransform(type);
        }
        var c = (Component)Activator.CreateInstance(type)!;
        c.Attach(this);
        components.Add(c);
        c.OnAttached();
        runtime.Lifecycle.OnComponentAdded(c);
        return c;
    }

    private Transform ReplaceTransform(Type type)
    {
        var old = Transform;
        var t = (Transform)Activator.CreateInstance(type)!;
        t.Attach(this);
        t.CopyFrom(old);
        components[0] = t;
        Transform = t;
        old.MarkDestroyed();
        t.OnAttached();
        return t;
    }

    /// <summary>First component of type T on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>First component assignable to the given type, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Every component of type T on this object.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>All components, the transform first.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>First T on this object or a descendant (depth first); inactive ones only if asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in Transform.DepthFirst())
        {
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Every T on this object and its descendants, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in Transform.DepthFirst())
        {
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            list.AddRange(go.GetComponents<T>());
        }
        return list.ToArray();
    }

    /// <summary>First T on this object or a parent, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.ParentInternal)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Every T on this object and its parents, nearest first.</summary>
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t != null; t = t.ParentInternal)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            list.AddRange(t.GameObject.GetComponents<T>());
        }
        return list.ToArray();
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>Convenience for scene builders: creates a child object.</summary>
    public GameObject CreateChild(string name, Vector3? localPosition = null)
    {
        var go = new GameObject(runtime, name, Transform);
        if (localPosition.HasValue) go.Transform.LocalPosition = localPosition.Value;
        return go;
    }
}
