namespace Quelto.Directory;

/// <summary>
/// A directory message that cannot be read (it ends early, a length runs past its end, a packed value is out of range)
/// or cannot be written (a text too long for its 16-bit length field). Endpoints catch it, log it and drop the message.
/// </summary>
public sealed class MessageFormatException : Exception
{
    public MessageFormatException(string message) : base(message) { }
}
