using System.Globalization;
using System.Numerics;

namespace Quelto.Engine;

/// <summary>Vectors printed as the engine prints them in log lines: "(1.00, 5.00, -2.50)".</summary>
public static class VectorText
{
    public static string Format(Vector3 v)
        => string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");

    public static string Format(Vector2 v)
        => string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2})");
}
