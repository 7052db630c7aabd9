using Quelto.Engine;

namespace Quelto.Net;

/// <summary>
/// Shares an animator's float parameters (a hand's finger blends and the like) from the owning client's copy with
/// every other copy. The owner sends the values, one byte each over −1..1, up to 20 times a second while they change;
/// the server keeps them and passes them on; every other copy sets them on its animator as they arrive.
/// </summary>
public sealed class NetworkAnimator : NetworkBehaviour
{
    /// <summary>Most parameters one component shares.</summary>
    public const int MaxParameters = 16;

    /// <summary>The animator shared; the one on this object when unset.</summary>
    public Animator? animator;

    /// <summary>Names of the float parameters shared, in wire order.</summary>
    public List<string> parameters = new();

    /// <summary>Seconds between two sends while the values change.</summary>
    public float sendInterval = 0.05f;

    [SyncVar(hook = nameof(OnValuesChanged))] public byte[] syncValues = Array.Empty<byte>();

    private byte[] sent = Array.Empty<byte>();
    private bool warnedBadValues;
    private double nextSend;

    private Animator? Shared => animator != null ? animator : GetComponent<Animator>();

    private bool IsSource => IsClient && HasAuthority;

    protected override void Update()
    {
        if (NetIdentity == null || netId == 0 || !IsSource) return;
        double now = Runtime.Time.RealTime;
        if (now < nextSend) return;
        var values = Pack();
        if (values.AsSpan().SequenceEqual(sent)) return;
        nextSend = now + sendInterval;
        sent = values;
        CmdValues(values);
    }

    [Command]
    public void CmdValues(byte[] values)
    {
        if (SendCommand(nameof(CmdValues), values)) return;
        if (values == null || values.Length != Math.Min(parameters.Count, MaxParameters))
        {
            if (!warnedBadValues) Runtime.Log.Warning($"Dropped animator values for '{Name}' from {CommandSender}: {values?.Length ?? 0} values where {Math.Min(parameters.Count, MaxParameters)} are shared.");
            warnedBadValues = true;
            return;
        }
        syncValues = (byte[])values.Clone();
        Apply();
    }

    private void OnValuesChanged(byte[] oldValues, byte[] newValues) => Apply();

    public override void OnStartClient() => Apply();

    private void Apply()
    {
        if (IsSource) return;
        var a = Shared;
        if (a == null || syncValues == null) return;
        int n = Math.Min(syncValues.Length, Math.Min(parameters.Count, MaxParameters));
        for (int i = 0; i < n; i++)
            if (a.HasParameter(parameters[i], AnimatorControllerParameterType.Float)) a.SetFloat(parameters[i], Unpack(syncValues[i]));
    }

    private byte[] Pack()
    {
        var a = Shared;
        int n = Math.Min(parameters.Count, MaxParameters);
        var values = new byte[n];
        for (int i = 0; i < n; i++)
        {
            float v = a != null ? a.GetFloat(parameters[i]) : 0f;
            if (!float.IsFinite(v)) v = 0f;
            values[i] = (byte)MathF.Round((Math.Clamp(v, -1f, 1f) + 1f) * 127.5f);
        }
        return values;
    }

    /// <summary>The value a byte on the wire stands for.</summary>
    public static float Unpack(byte b) => b / 127.5f - 1f;
}
