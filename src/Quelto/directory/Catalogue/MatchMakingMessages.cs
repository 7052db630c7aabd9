namespace Quelto.Directory;

/// <summary>Puts the sender in the matchmaking queue of a scene.</summary>
public sealed class StartMatchMakingMsg : Message
{
    public string? SceneName;

    public override void Serialize(MessageWriter w)
    {
        base.Serialize(w);
        w.WriteString(SceneName);
    }

    public override void Deserialize(MessageReader r)
    {
        base.Deserialize(r);
        SceneName = r.ReadString();
    }
}

/// <summary>Takes the sender out of matchmaking; the status byte alone.</summary>
public sealed class StopMatchMakingMsg : Message
{
}
