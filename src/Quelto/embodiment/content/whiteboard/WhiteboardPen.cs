using System.Numerics;
using Quelto.Engine;
using Quelto.Interface;

namespace Quelto.Embodiment.Content;

/// <summary>
/// A pen for a <see cref="Whiteboard"/>: a short ray from its tip, along the pen's downward axis, finds the board,
/// and the hit's texture coordinates become the board's touch point. While it touches, the pen keeps the
/// orientation it had when the touch began, as a real pen pressed on a board would.
/// </summary>
public sealed class WhiteboardPen : Behaviour
{
    /// <summary>The board it writes on.</summary>
    public Whiteboard? whiteboard;
    /// <summary>The last ray hit.</summary>
    public RaycastHit touch;
    /// <summary>The tip; its local scale's y component is the ray length.</summary>
    public Transform? tip;
    public Color color = Color.Black;
    /// <summary>The pen touched the board in the previous frame.</summary>
    public bool lastTouch;
    /// <summary>The pen's world rotation when the current touch began.</summary>
    public Quaternion lastAngle = Quaternion.Identity;
    /// <summary>When set, the pen takes this picker's colour.</summary>
    public ColorPicker? colorPicker;

    private bool warned;

    protected override void Update() => Draw();

    // a pen switched off has not touched in the frame before it comes back, so the next touch starts afresh
    // (the short reach, the orientation it has then) instead of snapping back to an old touch's orientation
    protected override void OnDisable() => lastTouch = false;

    private void Draw()
    {
        if (colorPicker != null) color = colorPicker.color;
        if (tip == null || whiteboard == null)
        {
            if (!warned) Runtime.Log.Warning($"Whiteboard pen '{Name}' has no {(tip == null ? "tip" : "board")}; it cannot write.");
            warned = true;
            return;
        }

        // a touch holds on slightly farther than it starts, so a trembling hand does not break the line
        float length = tip.LocalScale.Y * (lastTouch ? 1.1f : 1f);
        if (!Runtime.Physics().Raycast(tip.Position, -Transform.Up, out touch, length))
        {
            whiteboard.touching = false;
            lastTouch = false;
            return;
        }
        if (!touch.Collider.CompareTag(Whiteboard.BoardTag) || touch.GameObject != whiteboard.GameObject) return;

        whiteboard.SetColor(color);
        whiteboard.posX = touch.TextureCoord.X;
        whiteboard.posY = touch.TextureCoord.Y;
        whiteboard.touching = true;
        if (!lastTouch)
        {
            lastTouch = true;
            lastAngle = Transform.Rotation;
        }
        Transform.Rotation = lastAngle;
    }
}
