using System.Numerics;

namespace Quelto.Engine;

/// <summary>
/// A field value that an object copy must not share with the original (an event's listener list):
/// the copier asks it for its own copy, passing a function that maps references into the copied tree.
/// </summary>
internal interface ICopiedWithObject
{
    object CopyForClone(Func<object?, object?> remap);
}

/// <summary>
/// The listener list behind the scene-wired events. Listeners run in the order they were added;
/// one that throws is logged and the others still run. Removing a listener during an invoke takes
/// effect from the next invoke.
/// </summary>
public abstract class EngineEventBase<TDelegate> : ICopiedWithObject where TDelegate : Delegate
{
    private List<TDelegate> listeners = new();

    /// <summary>Where a throwing listener is reported; when unset, the listener's own component's log is used.</summary>
    public Log? Log { get; set; }

    /// <summary>How many listeners are wired.</summary>
    public int ListenerCount => listeners.Count;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    /// <summary>Removes the last-added equal listener (same method and target).</summary>
    public void RemoveListener(TDelegate listener)
    {
        int i = listeners.LastIndexOf(listener);
        if (i >= 0) listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls every listener with <paramref name="call"/>, isolating failures.</summary>
    protected void InvokeEach(Action<TDelegate> call)
    {
        if (listeners.Count == 0) return;
        foreach (var l in listeners.ToArray())
        {
            try { call(l); }
            catch (Exception e)
            {
                var log = Log ?? (l.Target as Component is { } c && c ? c.Runtime.Log : null);
                if (log != null) log.Exception(e, $"event listener {l.Method.DeclaringType?.Name}.{l.Method.Name}");
                else Console.Error.WriteLine($"Exception in event listener {l.Method.Name}: {e}");
            }
        }
    }

    object ICopiedWithObject.CopyForClone(Func<object?, object?> remap)
    {
        var copy = (EngineEventBase<TDelegate>)MemberwiseClone();
        copy.listeners = new List<TDelegate>(listeners.Count);
        foreach (var l in listeners)
        {
            // A method wired directly to a component of the copied tree follows the copy, as scene wiring would.
            if (l.Target is EngineObject target && remap(target) is EngineObject mapped && !ReferenceEquals(mapped, target))
                copy.listeners.Add((TDelegate)Delegate.CreateDelegate(typeof(TDelegate), mapped, l.Method));
            else
                copy.listeners.Add(l);
        }
        return copy;
    }
}

/// <summary>An event without payload that scene builders wire to handlers.</summary>
public class EngineEvent : EngineEventBase<Action>
{
    public void Invoke() => InvokeEach(static l => l());
}

/// <summary>An event with one payload.</summary>
public class EngineEvent<T> : EngineEventBase<Action<T>>
{
    public void Invoke(T value) => InvokeEach(l => l(value));
}

/// <summary>An event with two payloads.</summary>
public class EngineEvent<T1, T2> : EngineEventBase<Action<T1, T2>>
{
    public void Invoke(T1 a, T2 b) => InvokeEach(l => l(a, b));
}

/// <summary>An event carrying a text.</summary>
public sealed class StringEvent : EngineEvent<string> { }
/// <summary>An event carrying an integer.</summary>
public sealed class IntEvent : EngineEvent<int> { }
/// <summary>An event carrying a float.</summary>
public sealed class FloatEvent : EngineEvent<float> { }
/// <summary>An event carrying a bool.</summary>
public sealed class BoolEvent : EngineEvent<bool> { }
/// <summary>An event carrying a colour.</summary>
public sealed class ColorEvent : EngineEvent<Color> { }
/// <summary>An event carrying a texture.</summary>
public sealed class TextureEvent : EngineEvent<Texture> { }
/// <summary>An event carrying a byte array.</summary>
public sealed class ByteArrayEvent : EngineEvent<byte[]> { }
/// <summary>An event carrying a 2D vector (a scroll position).</summary>
public sealed class Vector2Event : EngineEvent<Vector2> { }
