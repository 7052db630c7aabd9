namespace Quelto.Media;

/// <summary>What a <see cref="ShareBudget"/> made of one chunk.</summary>
public enum ShareVerdict
{
    /// <summary>Relay it.</summary>
    Relay,
    /// <summary>Its message is over the sender's budget: drop it (and every other chunk of that message).</summary>
    Drop,
    /// <summary>As <see cref="Drop"/>, and the sender has not been told for a while: tell it now.</summary>
    DropAndWarn,
}

/// <summary>
/// One sender's budget on the room server for what it shares: bytes a second and messages (frames) a second, each a
/// bucket that holds two seconds' worth. A message is let through whole or not at all, decided at its first chunk: it
/// must find a frame and all of its declared bytes in the buckets, and then its chunks pass up to that many bytes. So a
/// sender over budget loses whole frames (the others see fewer frames, never broken ones), the rest of the room is not
/// touched, and the sender is warned at most once per <see cref="WarnEverySeconds"/>.
/// </summary>
public sealed class ShareBudget
{
    public const double BurstSeconds = 2;
    public const double WarnEverySeconds = 5;

    private readonly double bytesPerSecond, framesPerSecond;
    private double bytes, frames, at = double.NaN, lastWarned = double.NegativeInfinity;
    private bool haveMessage, admitted;
    private int messageId, totalLength;
    private long passed;

    public ShareBudget(double bytesPerSecond, double framesPerSecond)
    {
        if (!(bytesPerSecond > 0)) throw new ArgumentOutOfRangeException(nameof(bytesPerSecond));
        if (!(framesPerSecond > 0)) throw new ArgumentOutOfRangeException(nameof(framesPerSecond));
        this.bytesPerSecond = bytesPerSecond;
        this.framesPerSecond = framesPerSecond;
    }

    /// <summary>Messages dropped so far.</summary>
    public int DroppedMessages { get; private set; }

    /// <summary>Messages let through so far.</summary>
    public int RelayedMessages { get; private set; }

    /// <summary>Decides on one well-formed chunk (its header checked already) at <paramref name="now"/> seconds of a steady clock.</summary>
    public ShareVerdict Take(in ChunkHeader h, int payloadLength, double now)
    {
        Refill(now);
        if (!haveMessage || h.MessageId != messageId || h.TotalLength != totalLength)
        {
            haveMessage = true;
            messageId = h.MessageId;
            totalLength = h.TotalLength;
            passed = 0;
            admitted = frames >= 1 && bytes >= h.TotalLength;
            if (admitted)
            {
                frames -= 1;
                bytes -= h.TotalLength;
                RelayedMessages++;
            }
            else
            {
                DroppedMessages++;
                if (now - lastWarned >= WarnEverySeconds)
                {
                    lastWarned = now;
                    return ShareVerdict.DropAndWarn;
                }
            }
        }
        if (!admitted) return ShareVerdict.Drop;
        // the chunks of a message carry its declared bytes once; repeats beyond them are not relayed
        if (passed + payloadLength > totalLength) return ShareVerdict.Drop;
        passed += payloadLength;
        return ShareVerdict.Relay;
    }

    private void Refill(double now)
    {
        if (double.IsNaN(at))
        {
            at = now;
            bytes = bytesPerSecond * BurstSeconds;
            frames = framesPerSecond * BurstSeconds;
            return;
        }
        double dt = Math.Max(0, now - at);
        at = now;
        bytes = Math.Min(bytesPerSecond * BurstSeconds, bytes + dt * bytesPerSecond);
        frames = Math.Min(framesPerSecond * BurstSeconds, frames + dt * framesPerSecond);
    }
}
