using System.Collections;
using Quelto.Engine;

namespace Quelto.Media;

/// <summary>
/// Puts large-file chunks (label 8001, 16-byte header) back together and raises <see cref="OnReceivedByteArray"/>
/// with each whole array, exactly as long as the sender's. Reassembly follows the stream decoders: chunks are placed
/// by offset, a new message id abandons an incomplete array, malformed chunks are dropped, and an array longer than
/// the receiver's limit is dropped before memory is taken for it.
/// </summary>
public sealed class LargeFileDecoder : Behaviour
{
    /// <summary>Longest array assembled, in bytes (a deployment setting).</summary>
    public const string MaxLargeFileBytesKey = "media.maxLargeFileBytes";
    public const int DefaultMaxLargeFileBytes = 32 << 20;

    /// <summary>False while <see cref="OnReceivedByteArray"/> is being raised.</summary>
    public bool ReadyToGetFrame = true;
    /// <summary>The last array raised.</summary>
    public byte[]? dataByte;
    /// <summary>Longest array assembled.</summary>
    public int MaxMessageBytes = DefaultMaxLargeFileBytes;

    private readonly ChunkAssembler assembler = new(StreamChunk.LargeFileLabel, DefaultMaxLargeFileBytes);
    private byte[] scratch = Array.Empty<byte>();

    /// <summary>Raised with each completed array; the array is the receiver's to keep.</summary>
    public event Action<byte[]>? OnReceivedByteArray;

    /// <summary>The only label accepted.</summary>
    public int label { get => assembler.Label; set => assembler.Label = value; }
    /// <summary>Id of the array being reassembled.</summary>
    public int dataID => assembler.MessageId;
    /// <summary>Its total length.</summary>
    public int dataLength => assembler.TotalLength;
    /// <summary>Payload bytes of it received so far.</summary>
    public long receivedLength => assembler.ReceivedLength;

    protected override void Awake()
    {
        int v = Runtime.Settings.GetInt(MaxLargeFileBytesKey, DefaultMaxLargeFileBytes);
        MaxMessageBytes = v > 0 ? v : DefaultMaxLargeFileBytes;
    }

    protected override void Start() => Runtime.App.RunInBackground = true;

    protected override void OnEnable() => ReadyToGetFrame = true;

    /// <summary>Takes one chunk, in arrival order.</summary>
    public void Action_ProcessData(byte[] _byteData)
    {
        if (_byteData == null || _byteData.Length < LargeFileChunk.HeaderSize) return;
        // the assembler reads the stream header, which has the gzip flag this one lacks: give it one, always clear
        int length = _byteData.Length + 1;
        if (scratch.Length < length) scratch = new byte[Math.Max(length, StreamChunk.HeaderSize + StreamChunk.AudioChunkSize)];
        var framed = scratch.AsSpan(0, length);
        _byteData.AsSpan(0, LargeFileChunk.HeaderSize).CopyTo(framed);
        framed[LargeFileChunk.HeaderSize] = 0;
        _byteData.AsSpan(LargeFileChunk.HeaderSize).CopyTo(framed[StreamChunk.HeaderSize..]);

        assembler.MaxMessageBytes = MaxMessageBytes;
        var result = assembler.Add(framed, out var message);
        if (result == ChunkResult.OverLimit)
        {
            Runtime.Log.Debug($"LargeFileDecoder: dropped array {assembler.LastRejected.MessageId} of {assembler.LastRejected.TotalLength} bytes (limit {MaxMessageBytes}).");
            return;
        }
        if (result != ChunkResult.Completed) return;
        // the assembler's buffers are rounded up and reused; the receiver gets an array of its own, of the true length
        var array = message.AsSpan().ToArray();
        assembler.Recycle(message.Array);
        if (!ReadyToGetFrame) return;
        dataByte = array;
        if (IsActiveAndEnabled) StartCoroutine(ProcessData(array));
        else Raise(array);
    }

    /// <summary>Raises <see cref="OnReceivedByteArray"/> with one array, then lets a frame pass.</summary>
    public IEnumerator ProcessData(byte[] _byteData)
    {
        Raise(_byteData);
        yield return null;
    }

    private void Raise(byte[] array)
    {
        ReadyToGetFrame = false;
        try { OnReceivedByteArray?.Invoke(array); }
        finally { ReadyToGetFrame = true; }
    }
}
