/*
 * Logs a component type's stored problems as errors, remembering reported types in a set kept as a
 * runtime service, so repeated calls for a type log nothing.
 */
using Quelto.Engine;

namespace Quelto.Net;

/// <summary>Reports a component type's registration problems once per runtime.</summary>
internal static class NetworkLog
{
    private sealed class Reported { public readonly HashSet<Type> Types = new(); }

    public static void ReportProblems(Runtime rt, NetworkTypeInfo info, Type type)
    {
        if (info.Problems.Count == 0) return;
        var seen = rt.GetOrAddService(_ => new Reported());
        if (!seen.Types.Add(type)) return;
        foreach (var p in info.Problems) rt.Log.Error(p);
    }
}
