using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// A pointer line: from <see cref="origin"/> to the first thing hit straight ahead of this object, or
/// <see cref="defaultLength"/> metres ahead when nothing is; <see cref="destination"/> is parked at the end.
/// </summary>
public sealed class DrawLineRenderer : Behaviour
{
    public LineRenderer? lineRenderer;
    public Transform? origin;
    public Transform? destination;
    public LayerMask layerMask = LayerMask.Everything;
    public float defaultLength = 20f;
    public int counter;
    public float dist;

    protected override void Start()
    {
        lineRenderer = GetComponent<LineRenderer>();
        dist = Transform.Position.Length();
        if (lineRenderer == null) return;
        lineRenderer.PositionCount = 2;
        lineRenderer.UseWorldSpace = true;
        if (origin != null) lineRenderer.SetPosition(0, origin.Position);
        lineRenderer.StartWidth = 0.01f;
        lineRenderer.EndWidth = 0.01f;
    }

    protected override void Update()
    {
        var from = Transform.Position;
        var ahead = Transform.Forward;
        var end = Runtime.Physics().Raycast(from, ahead, out var hit, defaultLength, layerMask.Value)
            ? hit.Point
            : from + ahead * defaultLength;
        if (destination != null) destination.Position = end;
        if (lineRenderer == null) return;
        if (lineRenderer.PositionCount < 2) lineRenderer.PositionCount = 2;
        if (origin != null) lineRenderer.SetPosition(0, origin.Position);
        lineRenderer.SetPosition(1, end);
    }
}
