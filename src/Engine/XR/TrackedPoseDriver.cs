namespace Quelto.Engine;

/// <summary>Which parts of a device pose a <see cref="TrackedPoseDriver"/> applies.</summary>
public enum TrackingType { RotationAndPosition, RotationOnly, PositionOnly }

/// <summary>
/// Moves its object to the pose of a tracked device, in its parent's space (the rig's tracking space).
/// Poses are applied at the start of every frame, before fixed steps and updates, so everything that
/// reads an anchor during the frame sees this frame's device pose. A pose the device cannot report
/// (not connected, tracking lost) leaves the anchor where it last was.
/// </summary>
public sealed class TrackedPoseDriver : Behaviour
{
    /// <summary>The device whose pose is followed.</summary>
    public XRNode Node { get; set; } = XRNode.Head;

    /// <summary>Which parts of the pose are applied.</summary>
    public TrackingType TrackingType { get; set; } = TrackingType.RotationAndPosition;

    protected internal override void OnEnable()
    {
        XRTrackingSystem.Of(Runtime).Add(this);
        // before the first frame no device has been read yet, and its blank pose must not move the anchor
        if (Runtime.Time.FrameCount > 0) ApplyPose();
    }

    protected internal override void OnDisable() => XRTrackingSystem.Of(Runtime).Remove(this);

    /// <summary>
    /// Where the pose comes from instead of the device, when set (a physics hand gives its driver a source without a
    /// pose, so the driver leaves the hand to the physics).
    /// </summary>
    public BasePoseProvider? PoseProvider { get; set; }

    /// <summary>Copies the device pose onto the transform now.</summary>
    public void ApplyPose()
    {
        if (PoseProvider != null && !PoseProvider.IsDestroyed)
        {
            var flags = PoseProvider.GetPoseFromProvider(out var pose);
            if (TrackingType != TrackingType.RotationOnly && (flags & PoseDataFlags.Position) != 0) Transform.LocalPosition = pose.Position;
            if (TrackingType != TrackingType.PositionOnly && (flags & PoseDataFlags.Rotation) != 0) Transform.LocalRotation = pose.Rotation;
            return;
        }
        var device = Runtime.Input.Device(Node);
        if (TrackingType != TrackingType.RotationOnly && device.TryGetPosition(out var p)) Transform.LocalPosition = p;
        if (TrackingType != TrackingType.PositionOnly && device.TryGetRotation(out var q)) Transform.LocalRotation = q;
    }
}

/// <summary>Applies every enabled tracked-pose driver of a runtime once a frame, right after input is read.</summary>
internal sealed class XRTrackingSystem : IFrameSystem
{
    private readonly List<TrackedPoseDriver> drivers = new();

    public static XRTrackingSystem Of(Runtime rt) => rt.GetOrAddService(r =>
    {
        var s = new XRTrackingSystem();
        r.AddSystem(s);
        return s;
    });

    public void Add(TrackedPoseDriver d) { if (!drivers.Contains(d)) drivers.Add(d); }
    public void Remove(TrackedPoseDriver d) => drivers.Remove(d);

    public void PreUpdate()
    {
        if (drivers.Count == 0) return;
        foreach (var d in drivers.ToArray())
            if (!d.IsDestroyed && d.IsActiveAndEnabled) d.ApplyPose();
    }
}
