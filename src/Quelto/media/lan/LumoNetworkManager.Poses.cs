using System.Numerics;
using Quelto.Engine;

namespace Quelto.Media;

public sealed partial class LumoNetworkManager
{
    /// <summary>Bytes of one object's pose: position, rotation, local scale as ten floats.</summary>
    public const int PoseBytes = 40;
    /// <summary>Largest position, rotation or scale component a received pose may carry (metres or factor).</summary>
    public const float MaxPoseMagnitude = 1e6f;

    /// <summary>The objects whose poses the server publishes and the clients follow, in the same order on every device.</summary>
    public List<GameObject?> NetworkObjects = new();
    /// <summary>On a client, the last received pose of each entry of <see cref="NetworkObjects"/>.</summary>
    public LumoNetworkTransform[] NetworkTransform = Array.Empty<LumoNetworkTransform>();
    /// <summary>Seconds between two pose packets; 1 / <see cref="SyncFPS"/> on the server.</summary>
    public float SyncFrequency = 0.05f;
    /// <summary>Pose packets per second.</summary>
    public float SyncFPS = 20f;
    /// <summary>Time gathered towards the next pose packet.</summary>
    public float SyncTimer;
    /// <summary>The client's interpolation window and clock, in seconds of the server's clock.</summary>
    public float LastReceivedTimestamp, TargetTimestamp, CurrentTimestamp;

    private void PublishPoses()
    {
        if (Server == null || Server.ConnectionCount <= 0 || NetworkObjects.Count == 0) return;
        SyncFrequency = 1f / SyncFPS;
        SyncTimer += Runtime.Time.DeltaTime;
        if (SyncTimer > SyncFrequency)
        {
            Action_SendNetworkObjectTransform();
            SyncTimer %= SyncFrequency;
        }
    }

    /// <summary>Queues one pose record (time stamp, then each object's pose) for every client.</summary>
    public void Action_SendNetworkObjectTransform()
    {
        if (NetworkType != LumoNetworkType.Server || Server == null) return;
        var record = new byte[4 + PoseBytes * NetworkObjects.Count];
        LumoDatagram.WriteFloat(record, 0, Runtime.Time.RealtimeSinceStartup);
        for (int i = 0; i < NetworkObjects.Count; i++)
            EncodeTransformByte(NetworkObjects[i]).CopyTo(record, 4 + PoseBytes * i);
        Server.Action_AddNetworkObjectPacket(record, LumoSendType.Others);
    }

    /// <summary>World position, world rotation (x, y, z, w) and local scale as ten little-endian floats; zeros for a missing object.</summary>
    public byte[] EncodeTransformByte(GameObject? go)
    {
        var b = new byte[PoseBytes];
        if (go == null) return b;
        var t = go.Transform;
        var p = t.Position;
        var r = t.Rotation;
        var s = t.LocalScale;
        float[] v = { p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W, s.X, s.Y, s.Z };
        for (int i = 0; i < v.Length; i++) LumoDatagram.WriteFloat(b, 4 * i, v[i]);
        return b;
    }

    /// <summary>Ten consecutive little-endian floats from <paramref name="offset"/>.</summary>
    public float[] DecodeByteToFloatArray(byte[] data, int offset)
    {
        var v = new float[10];
        for (int i = 0; i < 10; i++) v[i] = LumoDatagram.ReadFloat(data, offset + 4 * i);
        return v;
    }

    /// <summary>
    /// Takes one pose record on a client: a record newer than the last one opens a new interpolation window and
    /// replaces every object's target pose. Older, short or non-finite records are ignored whole.
    /// </summary>
    public void Action_SyncNetworkObjectTransform(byte[] data)
    {
        if (data == null || data.Length < 4) return;
        int n = NetworkObjects.Count;
        if (data.Length < 4 + PoseBytes * n) return;
        float t = LumoDatagram.ReadFloat(data, 0);
        if (!(t > LastReceivedTimestamp) || float.IsInfinity(t)) return;
        var poses = new float[n][];
        for (int i = 0; i < n; i++)
        {
            poses[i] = DecodeByteToFloatArray(data, 4 + PoseBytes * i);
            // one bad number would leave the object unreachable by every later pose: besides non-finite values, a
            // rotation of no length and magnitudes whose interpolation overflows are refused with the whole record
            foreach (float f in poses[i]) if (!float.IsFinite(f) || MathF.Abs(f) > MaxPoseMagnitude) return;
            if (new Quaternion(poses[i][3], poses[i][4], poses[i][5], poses[i][6]).LengthSquared() < 1e-6f) return;
        }
        LastReceivedTimestamp = TargetTimestamp;
        CurrentTimestamp = TargetTimestamp;
        TargetTimestamp = t;
        if (NetworkTransform.Length != n) Array.Resize(ref NetworkTransform, n);
        for (int i = 0; i < n; i++)
        {
            var v = poses[i];
            NetworkTransform[i] = new LumoNetworkTransform
            {
                position = new(v[0], v[1], v[2]),
                rotation = Quaternion.Normalize(new(v[3], v[4], v[5], v[6])),
                localScale = new(v[7], v[8], v[9]),
            };
        }
    }

    private void FollowPoses()
    {
        if (Client == null || !Client.IsConnected || NetworkObjects.Count == 0) return;
        CurrentTimestamp += Runtime.Time.DeltaTime;
        float window = TargetTimestamp - LastReceivedTimestamp;
        float f = window == 0f ? 1f : Mathf.Clamp01((CurrentTimestamp - LastReceivedTimestamp) / window);
        int n = Math.Min(NetworkObjects.Count, NetworkTransform.Length);
        for (int i = 0; i < n; i++)
        {
            var go = NetworkObjects[i];
            if (go == null) continue;
            var p = NetworkTransform[i];
            var t = go.Transform;
            t.Position = Vec.Slerp(t.Position, p.position, f);
            t.Rotation = Quat.Slerp(t.Rotation, p.rotation, f);
            t.LocalScale = Vec.Slerp(t.LocalScale, p.localScale, f);
        }
    }
}
