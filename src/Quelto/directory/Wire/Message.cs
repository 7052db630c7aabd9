namespace Quelto.Directory;

/// <summary>
/// The base of every directory record: the status byte. Records override both operations, calling the base first,
/// then writing or reading their own fields in declaration order.
/// </summary>
public class Message
{
    /// <summary>Size of the header before the status byte: the 16-bit id and the 32-bit callback id.</summary>
    public const int HeaderSize = 6;

    public CallbackStatus Status = CallbackStatus.Default;

    public virtual void Deserialize(MessageReader reader) => Status = (CallbackStatus)reader.ReadByte();

    public virtual void Serialize(MessageWriter writer) => writer.WriteByte((byte)Status);

    /// <summary>The bytes of one message: id of the record's type, callback id (0 = none), then the record.</summary>
    public static byte[] Frame(Message record, int callbackId)
    {
        var w = new MessageWriter();
        w.WriteUInt16(MessageId.Of(record.GetType()));
        w.WriteFixedInt32(callbackId);
        record.Serialize(w);
        return w.ToArray();
    }

    /// <summary>Reads the id and callback id of a message; false when it is shorter than the header.</summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> data, out ushort msgType, out int callbackId)
    {
        msgType = 0;
        callbackId = 0;
        if (data.Length < 2) return false;
        msgType = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(data);
        if (data.Length < HeaderSize) return false;
        callbackId = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(data[2..]);
        return true;
    }
}
