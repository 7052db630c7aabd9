using System.Numerics;
using Quelto.Engine;

namespace Quelto.Net;

/// <summary>
/// The poses a server takes from a client: finite numbers, a rotation that can be normalised, and a position inside
/// the room's bounds (a cube of <see cref="Limit"/> metres each way from the origin). A pose outside is refused like a
/// non-finite one, so nobody can send a player or an object to 1e30 and lose it for everyone.
/// </summary>
public static class PoseBounds
{
    /// <summary>Settings key of the bound, metres.</summary>
    public const string Setting = "network.poseBound";

    /// <summary>500 m each way: far beyond every room and its surroundings, far short of where floats lose centimetres.</summary>
    public const float DefaultLimit = 500f;

    /// <summary>The runtime's bound, metres.</summary>
    public static float Limit(Runtime rt)
    {
        float v = rt.Settings.GetFloat(Setting, DefaultLimit);
        return v > 0 && float.IsFinite(v) ? v : DefaultLimit;
    }

    /// <summary>Why a reported pose is refused, or null when it is taken.</summary>
    public static string? Refusal(Vector3 position, Quaternion rotation, float limit)
    {
        if (!position.IsFinite() || !rotation.IsFinite()) return "it is not a finite position and rotation";
        if (rotation.LengthSquared() < 1e-6f) return "its rotation has no direction";
        if (MathF.Abs(position.X) > limit || MathF.Abs(position.Y) > limit || MathF.Abs(position.Z) > limit)
            return "its position lies outside the room's bounds of " + limit.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " m";
        return null;
    }
}
