using System.Linq.Expressions;
using System.Reflection;

namespace Quelto.Net;

/// <summary>One synchronised field of a component type: typed access, its codec and its hook.</summary>
internal abstract class SyncFieldInfo
{
    public required string Name { get; init; }
    public required int Bit { get; init; }
    public required string? HookName { get; init; }

    public ulong Mask => 1UL << Bit;

    public abstract SyncSlot CreateSlot(NetworkBehaviour owner);

    public static SyncFieldInfo Create(FieldInfo f, MethodInfo? hook, int bit)
        => (SyncFieldInfo)typeof(SyncFieldInfo<>).MakeGenericType(f.FieldType)
            .GetMethod(nameof(SyncFieldInfo<int>.Build), BindingFlags.Static | BindingFlags.Public)!
            .Invoke(null, new object?[] { f, hook, bit })!;
}

internal sealed class SyncFieldInfo<T> : SyncFieldInfo
{
    public required Func<NetworkBehaviour, T> Get { get; init; }
    public required Action<NetworkBehaviour, T> Set { get; init; }
    public required Action<NetworkBehaviour, T, T>? Hook { get; init; }

    public static SyncFieldInfo<T> Build(FieldInfo f, MethodInfo? hook, int bit)
    {
        var b = Expression.Parameter(typeof(NetworkBehaviour), "b");
        var v = Expression.Parameter(typeof(T), "v");
        var field = Expression.Field(Expression.Convert(b, f.DeclaringType!), f);
        Action<NetworkBehaviour, T, T>? h = null;
        if (hook != null)
        {
            var o = Expression.Parameter(typeof(T), "o");
            var n = Expression.Parameter(typeof(T), "n");
            h = Expression.Lambda<Action<NetworkBehaviour, T, T>>(Expression.Call(Expression.Convert(b, hook.DeclaringType!), hook, o, n), b, o, n).Compile();
        }
        return new SyncFieldInfo<T>
        {
            Name = f.Name,
            Bit = bit,
            HookName = hook?.Name,
            Get = Expression.Lambda<Func<NetworkBehaviour, T>>(field, b).Compile(),
            Set = Expression.Lambda<Action<NetworkBehaviour, T>>(Expression.Assign(field, v), b, v).Compile(),
            Hook = h,
        };
    }

    public override SyncSlot CreateSlot(NetworkBehaviour owner) => new SyncSlot<T>(this, owner);
}

/// <summary>
/// The per-object state of one synchronised field: the value last sent (a change against it marks the
/// field dirty, so writing an equal value marks nothing) and, on a host, the value its hook last saw.
/// </summary>
internal abstract class SyncSlot
{
    public abstract SyncFieldInfo Info { get; }
    public abstract bool ChangedSinceSent();
    public abstract void MarkSent();
    public abstract void WriteCurrent(NetWriter w);
    /// <summary>Client: stores the received value; runs the hook when it differs from the old one.</summary>
    public abstract void ReadApply(NetReader r);
    /// <summary>Host: runs the hook when the value changed since the hook last ran; a hook that sets the same field does not run again.</summary>
    public abstract void HostHook();
    /// <summary>Host: forgets pending hook work (the current value counts as seen).</summary>
    public abstract void MarkHooked();
}

internal sealed class SyncSlot<T>(SyncFieldInfo<T> info, NetworkBehaviour owner) : SyncSlot
{
    private static readonly EqualityComparer<T> Eq = EqualityComparer<T>.Default;
    private T lastSent = info.Get(owner);
    private T lastHooked = info.Get(owner);
    private bool inHook;

    public override SyncFieldInfo Info => info;
    public override bool ChangedSinceSent() => !Eq.Equals(info.Get(owner), lastSent);
    public override void MarkSent() => lastSent = info.Get(owner);
    public override void WriteCurrent(NetWriter w) => NetCodec<T>.Write(w, info.Get(owner));
    public override void MarkHooked() => lastHooked = info.Get(owner);

    public override void ReadApply(NetReader r)
    {
        T value = NetCodec<T>.Read(r);
        T old = info.Get(owner);
        info.Set(owner, value);
        lastSent = value;
        lastHooked = value;
        if (info.Hook != null && !Eq.Equals(old, value)) RunHook(old, value);
    }

    public override void HostHook()
    {
        if (inHook || info.Hook == null) { lastHooked = info.Get(owner); return; }
        T now = info.Get(owner);
        if (Eq.Equals(now, lastHooked)) return;
        T old = lastHooked;
        lastHooked = now;
        RunHook(old, now);
        lastHooked = info.Get(owner);
    }

    private void RunHook(T old, T value)
    {
        inHook = true;
        try { info.Hook!(owner, old, value); }
        catch (Exception e) { owner.Runtime.Log.Exception(e, $"{owner.GetType().Name}.{info.HookName} on '{owner.Name}'"); }
        finally { inHook = false; }
    }
}
