using System.Numerics;
using Quelto.Core.Utilities;
using Quelto.Engine;

namespace Quelto.Embodiment.Content.Flood;

/// <summary>The glass cover over the kit: slides down out of the way on start and back up on reset.</summary>
/// <remarks>A new move stops the one under way, so a reset pressed while the cover opens is not undone by it.</remarks>
public sealed class GlassCube : Behaviour
{
    public Vector3 originalPos;
    public Quaternion originalRot = Quaternion.Identity;

    private Routine? move;

    protected override void Start()
    {
        originalPos = Transform.Position;
        originalRot = Transform.Rotation;
    }

    public void OpenGlassCube() => Move(new Vector3(originalPos.X, MobileFloodConfig.glassCubeOpenY_pos, originalPos.Z));

    public void ResetTransform() => Move(originalPos);

    private void Move(Vector3 target)
    {
        StopCoroutine(move);
        move = StartCoroutine(LerpingExtensions.MoveTo(Transform, target, 2f));
    }
}
