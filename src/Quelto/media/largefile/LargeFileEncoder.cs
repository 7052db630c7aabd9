using System.Collections;
using Quelto.Engine;

namespace Quelto.Media;

/// <summary>
/// Cuts any byte array into large-file chunks (label 8001, 8096 payload bytes, 16-byte header, no compression) one
/// frame after it was handed over, and raises <see cref="OnDataByteReadyEvent"/> once per chunk, all within one step.
/// Arrays handed over in the same frame go out one after another with consecutive message ids.
/// </summary>
public sealed class LargeFileEncoder : Behaviour
{
    /// <summary>Set while an array is being cut.</summary>
    public bool Sending;
    /// <summary>Stream label written into every chunk.</summary>
    public int label = StreamChunk.LargeFileLabel;
    /// <summary>Id of the next array.</summary>
    public int dataID;
    /// <summary>The highest id before ids start at 0 again.</summary>
    public int maxID = StreamChunk.DefaultMaxId;
    /// <summary>Payload bytes per chunk.</summary>
    public int chunkSize = StreamChunk.AudioChunkSize;
    /// <summary>Length of the array being sent.</summary>
    public int dataLength;

    /// <summary>Raised once per chunk, in chunk order; each chunk is a fresh array the receiver may keep.</summary>
    public event Action<byte[]>? OnDataByteReadyEvent;

    protected override void Start() => Runtime.App.RunInBackground = true;

    protected override void OnDisable() => StopAll();

    protected override void OnDestroy() => StopAll();

    protected override void OnApplicationQuit() => StopAll();

    /// <summary>Sends <paramref name="_data"/> from the next frame on; a null array sends nothing.</summary>
    public void Action_SendLargeByte(byte[] _data)
    {
        if (_data == null || !IsActiveAndEnabled) return;
        StartCoroutine(SenderCOR(_data));
    }

    /// <summary>Stops every send still waiting for its frame; those arrays are not sent.</summary>
    public void StopAll() => StopAllCoroutines();

    private IEnumerator SenderCOR(byte[] data)
    {
        yield return null;
        if (Sending) yield break;
        Sending = true;
        try
        {
            dataLength = data.Length;
            LargeFileChunk.Split(data, label, dataID, Math.Max(1, chunkSize), chunk => OnDataByteReadyEvent?.Invoke(chunk));
            dataID = StreamChunk.NextId(dataID, maxID);
        }
        finally
        {
            Sending = false;
        }
    }
}
