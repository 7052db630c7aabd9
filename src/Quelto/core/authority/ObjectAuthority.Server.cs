using System.Numerics;
using Quelto.Engine;
using Quelto.Net;

namespace Quelto.Core;

// The server's side of the object authority: who may take and move an object, and its throw on release.
public sealed partial class ObjectAuthority
{
    // per object this connection moves: its last reported pose and the motion between reports
    private readonly Dictionary<uint, Motion> motions = new();
    // objects whose refusal this connection was already told about in its current hold
    private readonly HashSet<uint> refusalLogged = new();
    private float? poseLimit;

    private sealed class Motion
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public double Time;
        public Vector3 Velocity;
        public Vector3 AngularVelocity;
    }

    [Command]
    public void CmdSetAuthority(NetworkIdentity grabID, NetworkIdentity playerID)
    {
        if (SendCommand(nameof(CmdSetAuthority), grabID, playerID)) return;
        var sender = CommandSender;
        if (!Accepts(grabID, sender, nameof(CmdSetAuthority))) return;
        // the sender is known from its connection; a request naming somebody else is not taken
        if (playerID == null || playerID != sender!.Identity)
        {
            LogRefused(() => $"Ignored an authority request over '{grabID.Name}' from {sender} for another player.");
            return;
        }
        if (grabID.ConnectionToClient != sender && !grabID.AssignClientAuthority(sender)) return;
        refusalLogged.Remove(grabID.netId);
        EnableForce(grabID, false);
    }

    [Command]
    public void CmdEnableForce(NetworkIdentity grabID, bool _isDisabled)
    {
        if (SendCommand(nameof(CmdEnableForce), grabID, _isDisabled)) return;
        var sender = CommandSender;
        if (!Accepts(grabID, sender, nameof(CmdEnableForce), mustHold: true))
        {
            if (grabID != null) refusalLogged.Remove(grabID.netId); // that hold is over
            return;
        }
        EnableForce(grabID, _isDisabled);
        if (!_isDisabled) return;
        // let go: the object flies on with the hand's motion and is free for the next person
        Throw(grabID);
        if (grabID.ConnectionToClient == sender && !sender!.IsLocal) grabID.RemoveClientAuthority();
    }

    [Command]
    public void CmdMoveObject(NetworkIdentity grabID, Vector3 _pos, Quaternion _rot)
    {
        if (SendCommand(nameof(CmdMoveObject), grabID, _pos, _rot)) return;
        if (PoseBounds.Refusal(_pos, _rot, poseLimit ??= PoseBounds.Limit(Runtime)) is { } why)
        {
            LogRefused(() => $"Dropped an object pose from {CommandSender}: {why}.");
            return;
        }
        if (!Accepts(grabID, CommandSender, nameof(CmdMoveObject), mustHold: true)) return;
        _rot = Quaternion.Normalize(_rot);
        grabID.Transform.SetPositionAndRotation(_pos, _rot);
        Track(grabID.netId, _pos, _rot);
    }

    /// <summary>
    /// True when <paramref name="sender"/> may act on <paramref name="grabID"/>: a grabbable object that it holds (owns),
    /// or, to take it, that nobody holds. With <paramref name="mustHold"/> a free object is refused too: it moves only
    /// by being grabbed first. A host's own hands hold without taking authority, so its client may move free objects.
    /// </summary>
    private bool Accepts(NetworkIdentity? grabID, NetworkConnection? sender, string what, bool mustHold = false)
    {
        if (grabID == null || sender == null)
        {
            LogRefused(() => $"Ignored {what} from {sender}: the object is not known here.");
            return false;
        }
        if (!IsGrabbable(grabID))
        {
            LogRefused(() => $"Ignored {what} from {sender}: '{grabID.Name}' cannot be grabbed.");
            return false;
        }
        var owner = grabID.ConnectionToClient;
        if (owner == sender) return true;
        if (owner == null)
        {
            if (!mustHold || sender.IsLocal) return true;
            // a client's own hands always ask for the object first, so only a broken or hostile one gets here
            LogRefused(() => $"Ignored {what} from {sender}: nobody holds '{grabID.Name}'; it moves only once grabbed.");
            return false;
        }
        if (refusalLogged.Add(grabID.netId))
            LogRefused(() => $"'{grabID.Name}' is held by {owner}; {sender} cannot take or move it.");
        return false;
    }

    private void Track(uint id, Vector3 position, Quaternion rotation)
    {
        double now = Runtime.Time.Time;
        if (!motions.TryGetValue(id, out var m))
        {
            motions[id] = new Motion { Position = position, Rotation = rotation, Time = now };
            return;
        }
        float dt = (float)(now - m.Time);
        if (dt < 1e-4f) return; // several reports in one frame: measure the next one over the whole gap
        m.Velocity = (position - m.Position) / dt;
        m.AngularVelocity = XRGrabInteractable.AngularVelocityBetween(m.Rotation, rotation, dt);
        m.Position = position;
        m.Rotation = rotation;
        m.Time = now;
    }

    private void Throw(NetworkIdentity grabID)
    {
        if (!motions.Remove(grabID.netId, out var m)) return;
        var body = grabID.GetComponent<Rigidbody>();
        if (body == null || body.IsKinematic) return;
        // a report that is old means the hand stood still before letting go
        if (Runtime.Time.Time - m.Time > 0.25) return;
        body.Velocity = m.Velocity;
        body.AngularVelocity = m.AngularVelocity;
    }
}
