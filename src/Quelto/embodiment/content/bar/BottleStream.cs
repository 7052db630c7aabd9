using System.Collections;
using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment.Content;

/// <summary>
/// The liquid running from a bottle: a two-point line from the neck down to whatever lies below, with a
/// splash where it lands. Ending it lets the top of the stream fall to the last landing point.
/// </summary>
public sealed class BottleStream : Behaviour
{
    public LineRenderer? lineRenderer;
    public ParticleSystem? splashParticle;
    public Routine? pourRoutine;
    public Vector3 targetPosition = Vector3.Zero;

    /// <summary>How fast the stream's ends travel, in metres per second.</summary>
    public const float FlowSpeed = 1.75f;
    /// <summary>How far below the neck the stream looks for something to land on.</summary>
    public const float MaxFall = 2f;

    protected override void Awake()
    {
        lineRenderer = GetComponent<LineRenderer>();
        splashParticle = GetComponentInChildren<ParticleSystem>(true);
        // the bottle begins pouring before this object's first frame: start the line at the neck, not at the origin
        ResetLine();
    }

    protected override void Start() => ResetLine();

    private void ResetLine()
    {
        MoveToPosition(0, Transform.Position);
        MoveToPosition(1, Transform.Position);
    }

    public void Begin()
    {
        StartCoroutine(UpdateParticle());
        pourRoutine = StartCoroutine(BeginPour());
    }

    public void End()
    {
        if (pourRoutine != null) StopCoroutine(pourRoutine);
        pourRoutine = StartCoroutine(EndPour());
    }

    private IEnumerator BeginPour()
    {
        while (GameObject.ActiveSelf)
        {
            targetPosition = FindEndPoint();
            MoveToPosition(0, Transform.Position);
            AnimateToPosition(1, targetPosition);
            yield return null;
        }
    }

    private IEnumerator EndPour()
    {
        while (!HasReachedPosition(0, targetPosition))
        {
            AnimateToPosition(0, targetPosition);
            AnimateToPosition(1, targetPosition);
            yield return null;
        }
        Runtime.Destroy(GameObject);
    }

    private IEnumerator UpdateParticle()
    {
        while (GameObject.ActiveSelf)
        {
            if (splashParticle != null)
            {
                splashParticle.Transform.Position = targetPosition;
                bool landed = HasReachedPosition(1, targetPosition);
                if (splashParticle.GameObject.ActiveSelf != landed) splashParticle.GameObject.SetActive(landed);
            }
            yield return null;
        }
    }

    /// <summary>Where the stream lands: the first thing straight below within 2 m, or the point 2 m down.</summary>
    public Vector3 FindEndPoint()
    {
        var from = Transform.Position;
        return Runtime.Physics().Raycast(from, -Vector3.UnitY, out var hit, MaxFall) ? hit.Point : from - Vector3.UnitY * MaxFall;
    }

    public void MoveToPosition(int index, Vector3 targetPosition)
    {
        if (lineRenderer == null) return;
        if (lineRenderer.PositionCount < 2) lineRenderer.PositionCount = 2;
        lineRenderer.SetPosition(index, targetPosition);
    }

    public void AnimateToPosition(int index, Vector3 targetPosition)
    {
        if (lineRenderer == null) return;
        var current = lineRenderer.GetPosition(index);
        MoveToPosition(index, Vec.MoveTowards(current, targetPosition, FlowSpeed * Runtime.Time.DeltaTime));
    }

    public bool HasReachedPosition(int index, Vector3 targetPosition)
        => lineRenderer == null || (lineRenderer.GetPosition(index) - targetPosition).LengthSquared() < 1e-10f;
}
