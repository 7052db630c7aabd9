/*
 * Drives both feet from one shared phase, StridePosition, which covers two strides per cycle.
 * WalkM advances and wraps the phase; Update then places the feet half a cycle apart, as offsets
 * from the rest positions that Start records. The lifted foot swings forward while the other moves
 * back as fast as the body advances, so it stays planted.
 */
using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>Moves two feet through a stepping cycle whose phase advances with the distance walked.</summary>
public sealed class FootMovment : Behaviour
{
    public float StrideLength = 0.4f;
    public float StepHeight = 0.1f;
    public Transform? LeftFoot, RightFoot;
    public Vector3 FootOffsetL, FootOffsetR;
    public float HeightMultiplyer;
    public float StridePosition;
    public float Length;

    protected override void Start()
    {
        if (LeftFoot != null) FootOffsetL = LeftFoot.LocalPosition;
        if (RightFoot != null) FootOffsetR = RightFoot.LocalPosition;
    }

    /// <summary>Advances the cycle by the metres walked (negative when walking backwards).</summary>
    public void WalkM(float metres)
    {
        if (!float.IsFinite(metres) || StrideLength <= 0f) return;
        // With StrideLength 0.4, walking 0.2 m adds 0.25, a quarter cycle.
        StridePosition += metres / (2f * StrideLength);
        UpdateHeight();
        // A very large float no longer changes when 1 is subtracted, so the loops below would not
        // end without this cut.
        if (MathF.Abs(StridePosition) > 1000f) StridePosition -= MathF.Floor(StridePosition);
        while (StridePosition > 1f) StridePosition -= 1f;
        while (StridePosition < 0f) StridePosition += 1f;
    }

    public void UpdateHeight() => HeightMultiplyer = Math.Clamp(HeightMultiplyer, 0f, 1f);

    /// <summary>
    /// Wraps once only, so p must lie within one cycle of the range: 1.25 gives 0.25.
    /// </summary>
    public float fixStride(float p) => p > 1f ? p - 1f : p < 0f ? p + 1f : p;

    protected override void Update()
    {
        PlaceLeft();
        PlaceRight();
        UpdateHeight();
    }

    public void PlaceLeft()
    {
        float p = fixStride(StridePosition), l = StrideLength;
        float s = StepHeight * MathF.Sin(2f * MathF.PI * p);
        // With a stride of 0.4 this goes from 0.2 at p = 0 to -0.2 at 0.5, then back while lifted.
        float forward = p <= 0.5f ? 0.5f * l - 2f * p * l : 2f * l * (p - 0.5f) - 0.5f * l;
        float lift = s < 0f ? -s : 0f;
        if (LeftFoot != null) LeftFoot.LocalPosition = FootOffsetL + new Vector3(0, lift * HeightMultiplyer, forward);
        Length = forward;
    }

    public void PlaceRight()
    {
        float p = fixStride(StridePosition), l = StrideLength;
        float s = StepHeight * MathF.Sin(2f * MathF.PI * p);
        float forward = p <= 0.5f ? 2f * l * (p - 0.5f) + 0.5f * l : 1.5f * l - 2f * p * l;
        float lift = s > 0f ? s : 0f;
        if (RightFoot != null) RightFoot.LocalPosition = FootOffsetR + new Vector3(0, lift * HeightMultiplyer, forward);
        Length = forward;
    }
}
