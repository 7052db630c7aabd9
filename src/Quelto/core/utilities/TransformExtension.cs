using System.Numerics;

namespace Quelto.Core.Utilities;

/// <summary>Rounding of vectors and rotations to a number of decimal places.</summary>
public static class TransformExtension
{
    /// <summary>Every component rounded to <paramref name="decimalPlaces"/> places, halfway values to the even neighbour.</summary>
    public static Vector3 Round(this Vector3 vector3, int decimalPlaces)
    {
        float m = Multiplier(decimalPlaces);
        return new Vector3(Round(vector3.X, m), Round(vector3.Y, m), Round(vector3.Z, m));
    }

    /// <summary>Every component rounded as for vectors; the result is not normalised again.</summary>
    public static Quaternion Round(this Quaternion quaternion, int decimalPlaces)
    {
        float m = Multiplier(decimalPlaces);
        return new Quaternion(Round(quaternion.X, m), Round(quaternion.Y, m), Round(quaternion.Z, m), Round(quaternion.W, m));
    }

    /// <summary>10 to the power of the places, built up in single precision as the rounded values are; 1 for 0 or fewer places.</summary>
    private static float Multiplier(int decimalPlaces)
    {
        float m = 1f;
        for (int i = 0; i < decimalPlaces && float.IsFinite(m); i++) m *= 10f;
        return m;
    }

    /// <summary>Where scaling overflows, the float holds no digits that far down: the value is already as rounded as it gets.</summary>
    private static float Round(float c, float m)
    {
        float scaled = c * m;
        return float.IsFinite(scaled) ? MathF.Round(scaled, MidpointRounding.ToEven) / m : c;
    }
}
