using Quelto.Engine;

namespace Quelto.Embodiment.Content;

/// <summary>
/// A check for a marker object with a child named "Tip": it logs "touching" each frame the ray from the tip,
/// along the marker's upward axis, meets a board. It paints nothing.
/// </summary>
public sealed class Markers : Behaviour
{
    public Whiteboard? whiteboard;
    public Transform? tip;

    protected override void Start()
    {
        tip = Transform.Find("Tip");
        var board = Runtime.Find("Whiteboard");
        whiteboard = board != null ? board.GetComponent<Whiteboard>() : null;
    }

    protected override void Update()
    {
        if (tip == null) return;
        if (!Runtime.Physics().Raycast(tip.Position, Transform.Up, out var hit, tip.LocalScale.Y)) return;
        if (!hit.Collider.CompareTag(Whiteboard.BoardTag)) return;
        whiteboard = hit.Collider.GetComponent<Whiteboard>();
        Runtime.Log.Info("touching");
    }
}
