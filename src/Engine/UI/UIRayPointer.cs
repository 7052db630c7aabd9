using System.Numerics;

namespace Quelto.Engine.UI;

/// <summary>
/// A pointer driven by a ray in the room (a controller's laser). A behaviour sets the ray each frame with
/// <see cref="SetRay"/> (or leaves it unset: then the object's position and forward direction serve) and the
/// press state with <see cref="Pressed"/>; the event system turns that into enter, exit, down, up, click and
/// drag events on world canvases, and reports the current hit in <see cref="Hit"/> for drawing the laser's end.
/// </summary>
public sealed class UIRayPointer : Behaviour
{
    private Ray? ray;

    /// <summary>The pointer id used in its events (1000 and up, unique in the runtime; given when first enabled).</summary>
    public int PointerId { get; internal set; }

    /// <summary>Whether the trigger (or whatever presses) is held.</summary>
    public bool Pressed { get; set; }

    /// <summary>Scroll amount for the next frame (a thumbstick); cleared after each frame.</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>How far the ray reaches, in metres.</summary>
    public float MaxDistance { get; set; } = 10f;

    /// <summary>The topmost hit of the last frame, or null when the ray is not over any world canvas.</summary>
    public UIRaycastResult? Hit { get; internal set; }

    /// <summary>True when the ray was over a UI element in the last frame.</summary>
    public bool IsOverUI => Hit != null;

    /// <summary>Sets the ray used from now on (world space).</summary>
    public void SetRay(Vector3 origin, Vector3 direction) => ray = new Ray(origin, direction);

    /// <summary>Goes back to the object's own position and forward direction.</summary>
    public void ClearRay() => ray = null;

    /// <summary>The ray used this frame.</summary>
    public Ray CurrentRay => ray ?? new Ray(Transform.Position, Transform.Forward);

    internal bool wasPressed;

    protected internal override void OnEnable() => UISystem.Of(Runtime).Register(this);
    protected internal override void OnDisable()
    {
        UISystem.Of(Runtime).Unregister(this);
        Hit = null;
    }
}
