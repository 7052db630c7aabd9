using System.Numerics;
using Quelto.Core.Utilities;
using Quelto.Engine;

namespace Quelto.Core;

/// <summary>One switchable environment of a room; shown and hidden by scaling it over 2 s.</summary>
public sealed class EnvironmentReference : Behaviour
{
    public Vector3 activatedScale = new(1, 1, 1);
    public Vector3 deactivatedScale = new(1, 0, 1);

    /// <summary>Grows the environment to its shown scale; a running motion is not stopped.</summary>
    public void Show() => StartCoroutine(LerpingExtensions.ScaleTo(Transform, activatedScale, 2f));

    /// <summary>Flattens the environment to its hidden scale.</summary>
    public void Hide() => StartCoroutine(LerpingExtensions.ScaleTo(Transform, deactivatedScale, 2f));
}
