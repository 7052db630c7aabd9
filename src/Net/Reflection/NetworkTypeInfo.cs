/*
 * Reflects over a component class once and turns its marked methods and fields into tables the
 * networking code can use without further reflection. A lookup by type goes through a locked
 * static cache, and a miss builds the entry: the class chain is walked from base to derived, calls
 * are filtered, sorted by name and numbered, then fields are given their bits. Each call gets a
 * delegate built to match its argument count, which decodes the arguments from a reader and calls
 * the method on the component. Members that do not qualify are left out and described in a problem
 * list instead of raising an exception.
 */
using System.Linq.Expressions;
using System.Reflection;
using Quelto.Engine;

namespace Quelto.Net;

internal enum RemoteCallKind { Command, ClientRpc }

/// <summary>One command or RPC of a component type.</summary>
internal sealed class RemoteCall
{
    public required string Name { get; init; }
    public required RemoteCallKind Kind { get; init; }
    /// <summary>
    /// Position in NetworkTypeInfo.Calls. BeginRpc writes this number to the wire, and
    /// ReadCallTarget uses the received one to pick the call, so it must equal the array index.
    /// </summary>
    public required int Index { get; init; }
    public required Type[] ParameterTypes { get; init; }
    public bool RequiresAuthority { get; init; } = true;
    /// <summary>Commands: the most one client may send per second on average (0: no limit), and at once.</summary>
    public float MaxPerSecond { get; init; }
    public int Burst { get; init; } = 1;
    /// <summary>Reads the arguments and calls the method.</summary>
    public required Action<NetworkBehaviour, NetReader> Invoke { get; init; }
}

/// <summary>
/// What the networking layer knows about one component type: its commands and RPCs (indexed by name in
/// ordinal order, so both sides agree without sending names) and its synchronised fields in
/// declaration order. Built once per type by reflection, then used through typed delegates.
/// </summary>
internal sealed class NetworkTypeInfo
{
    /// <summary>
    /// Static, so every runtime in the process shares these entries; touch it only under its own
    /// lock.
    /// </summary>
    private static readonly Dictionary<Type, NetworkTypeInfo> Cache = new();
    private readonly Dictionary<string, RemoteCall> byName = new(StringComparer.Ordinal);

    /// <summary>
    /// Commands and RPCs share this one index range, so a received index alone does not prove the
    /// kind; HandleCommand checks Kind afterwards.
    /// </summary>
    public RemoteCall[] Calls { get; }
    /// <summary>
    /// Fields[i].Bit equals i, because a field's bit is the list count at the moment it is added.
    /// </summary>
    public SyncFieldInfo[] Fields { get; }
    /// <summary>Registration problems (unsupported types, bad hooks), logged once per runtime by the first user.</summary>
    public List<string> Problems { get; } = new();

    /// <summary>
    /// The lock is held while a missing entry is built, so two threads asking for the same type get
    /// the same instance. If building throws, nothing is stored and the next request tries again.
    /// </summary>
    public static NetworkTypeInfo For(Type t)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(t, out var info)) Cache[t] = info = new NetworkTypeInfo(t);
            return info;
        }
    }

    /// <summary>
    /// Matches exact case; null when no call of that name was registered.
    /// </summary>
    public RemoteCall? Find(string name) => byName.GetValueOrDefault(name);

    private NetworkTypeInfo(Type type)
    {
        var chain = new List<Type>();
        // Inserting at the front puts the base first: for C : B : NetworkBehaviour the chain is B,
        // C. Both the override rule for calls and the bit order of fields depend on this.
        for (var t = type; t != null && t != typeof(NetworkBehaviour); t = t.BaseType) chain.Insert(0, t);

        // remote calls: the most derived declaration of a name wins
        var methods = new Dictionary<string, (MethodInfo m, RemoteCallKind kind, CommandAttribute? cmd)>(StringComparer.Ordinal);
        foreach (var t in chain)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var cmd = m.GetCustomAttribute<CommandAttribute>();
                bool rpc = m.GetCustomAttribute<ClientRpcAttribute>() != null;
                if (cmd == null && !rpc) continue;
                if (m.ReturnType != typeof(void)) { Problems.Add($"{t.Name}.{m.Name} must return void to be a networked call; it is not registered."); continue; }
                if (m.IsGenericMethodDefinition) { Problems.Add($"{t.Name}.{m.Name} is generic; it is not registered."); continue; }
                var bad = m.GetParameters().FirstOrDefault(p => !NetCodecs.IsSupported(p.ParameterType));
                if (bad != null) { Problems.Add($"{t.Name}.{m.Name} has an argument of type {bad.ParameterType.Name} that cannot travel over the network; it is not registered."); continue; }
                // The limit matches Invokers, which has makers for zero to four arguments only.
                if (m.GetParameters().Length > 4) { Problems.Add($"{t.Name}.{m.Name} has more than 4 arguments; it is not registered."); continue; }
                if (methods.TryGetValue(m.Name, out var prev) && prev.m.DeclaringType == t) { Problems.Add($"{t.Name}.{m.Name} is overloaded; only the first is registered."); continue; }
                // A derived class replaces the base entry here, since it comes later in the chain.
                // A redeclaration without an attribute was skipped above and leaves the base entry
                // in place. A method carrying both attributes becomes a command.
                methods[m.Name] = (m, cmd != null ? RemoteCallKind.Command : RemoteCallKind.ClientRpc, cmd);
            }
        // The sorted position becomes the wire index, so adding or renaming one call can shift
        // others: with CmdA and CmdC at 0 and 1, a new CmdB moves CmdC to 2. Client and server
        // need the same set of names.
        var ordered = methods.OrderBy(kv => kv.Key, StringComparer.Ordinal).ToArray();
        Calls = new RemoteCall[ordered.Length];
        for (int i = 0; i < ordered.Length; i++)
        {
            var (m, kind, cmd) = ordered[i].Value;
            // An RPC has no command attribute and takes the fallbacks. A negative, NaN or infinite
            // rate becomes 0, meaning no limit, and a burst of 0 or less becomes 1.
            var call = new RemoteCall
            {
                Name = m.Name,
                Kind = kind,
                Index = i,
                RequiresAuthority = cmd?.RequiresAuthority ?? true,
                MaxPerSecond = cmd != null && cmd.MaxPerSecond > 0 && float.IsFinite(cmd.MaxPerSecond) ? cmd.MaxPerSecond : 0,
                Burst = Math.Max(1, cmd?.Burst ?? 1),
                ParameterTypes = m.GetParameters().Select(p => p.ParameterType).ToArray(),
                Invoke = Invokers.Make(m),
            };
            Calls[i] = call;
            byName[call.Name] = call;
        }

        // synchronised fields: base class first, declaration order within a class
        var fields = new List<SyncFieldInfo>();
        // Reflection promises no order for fields, so they are sorted by metadata token to keep
        // the bits stable.
        foreach (var t in chain)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
            {
                var attr = f.GetCustomAttribute<SyncVarAttribute>();
                if (attr == null) continue;
                if (!NetCodecs.IsSupported(f.FieldType)) { Problems.Add($"{t.Name}.{f.Name} has type {f.FieldType.Name} that cannot travel over the network; it is not synchronised."); continue; }
                if (f.IsInitOnly) { Problems.Add($"{t.Name}.{f.Name} is read-only; it is not synchronised."); continue; }
                // Bits 0 to 63 fill the ulong mask. The break leaves only this class's loop; a
                // further derived class with a qualifying field reports the problem again.
                if (fields.Count == 64) { Problems.Add($"{t.Name}.{f.Name}: more than 64 synchronised fields; the rest are not synchronised."); break; }
                MethodInfo? hook = null;
                if (attr.hook != null)
                {
                    // The search starts at the concrete type, not at the class declaring the
                    // field, so a derived class can supply or replace the hook of a base field.
                    hook = FindHook(type, attr.hook, f.FieldType);
                    if (hook == null) Problems.Add($"{t.Name}.{f.Name}: hook {attr.hook}({f.FieldType.Name}, {f.FieldType.Name}) not found; the field is synchronised without it.");
                }
                // Rejected fields never reach this line, so they use up no bit.
                fields.Add(SyncFieldInfo.Create(f, hook, fields.Count));
            }
        Fields = fields.ToArray();
    }

    private static MethodInfo? FindHook(Type type, string name, Type valueType)
    {
        for (var t = type; t != null && t != typeof(NetworkBehaviour); t = t.BaseType)
        {
            // Each class is searched separately because a lookup on a derived type does not return
            // private methods of its bases.
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, new[] { valueType, valueType }, null);
            if (m != null && m.ReturnType == typeof(void)) return m;
        }
        return null;
    }
}

/// <summary>Builds typed invokers: the arguments are read in order with their codecs and the method is called through an open delegate.</summary>
internal static class Invokers
{
    public static Action<NetworkBehaviour, NetReader> Make(MethodInfo m)
    {
        var ps = m.GetParameters().Select(p => p.ParameterType).ToArray();
        var types = new List<Type> { m.DeclaringType! };
        types.AddRange(ps);
        // The maker is chosen by argument count and closed over the declaring type plus the
        // argument types: a method of Player taking (int, bool) gives Make2<Player, int, bool>.
        // Renaming a maker breaks this lookup at run time, not at compile time.
        var maker = typeof(Invokers).GetMethod("Make" + ps.Length, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(types.ToArray());
        return (Action<NetworkBehaviour, NetReader>)maker.Invoke(null, new object[] { m })!;
    }

    private static Action<NetworkBehaviour, NetReader> Make0<TB>(MethodInfo m) where TB : NetworkBehaviour
    {
        var d = m.CreateDelegate<Action<TB>>();
        // The end check comes before the call, so a message that fails it never runs the method.
        // The cast is to the declaring type, so instances of derived components pass too.
        return (b, r) => { r.ExpectEnd(); d((TB)b); };
    }

    private static Action<NetworkBehaviour, NetReader> Make1<TB, T1>(MethodInfo m) where TB : NetworkBehaviour
    {
        var d = m.CreateDelegate<Action<TB, T1>>();
        return (b, r) =>
        {
            // Decoding finishes before the method is called, so a failed read leaves the component
            // untouched.
            var a1 = NetCodec<T1>.Read(r);
            r.ExpectEnd();
            d((TB)b, a1);
        };
    }

    private static Action<NetworkBehaviour, NetReader> Make2<TB, T1, T2>(MethodInfo m) where TB : NetworkBehaviour
    {
        var d = m.CreateDelegate<Action<TB, T1, T2>>();
        return (b, r) =>
        {
            var a1 = NetCodec<T1>.Read(r);
            var a2 = NetCodec<T2>.Read(r);
            r.ExpectEnd();
            d((TB)b, a1, a2);
        };
    }

    private static Action<NetworkBehaviour, NetReader> Make3<TB, T1, T2, T3>(MethodInfo m) where TB : NetworkBehaviour
    {
        var d = m.CreateDelegate<Action<TB, T1, T2, T3>>();
        return (b, r) =>
        {
            // Separate statements fix the reading order, which must match the order in which the
            // sender wrote the arguments.
            var a1 = NetCodec<T1>.Read(r);
            var a2 = NetCodec<T2>.Read(r);
            var a3 = NetCodec<T3>.Read(r);
            r.ExpectEnd();
            d((TB)b, a1, a2, a3);
        };
    }

    private static Action<NetworkBehaviour, NetReader> Make4<TB, T1, T2, T3, T4>(MethodInfo m) where TB : NetworkBehaviour
    {
        // Supporting a fifth argument takes a Make5 of this shape and a higher limit in the
        // NetworkTypeInfo constructor.
        var d = m.CreateDelegate<Action<TB, T1, T2, T3, T4>>();
        return (b, r) =>
        {
            var a1 = NetCodec<T1>.Read(r);
            var a2 = NetCodec<T2>.Read(r);
            var a3 = NetCodec<T3>.Read(r);
            var a4 = NetCodec<T4>.Read(r);
            r.ExpectEnd();
            d((TB)b, a1, a2, a3, a4);
        };
    }
}
