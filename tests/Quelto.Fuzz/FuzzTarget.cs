namespace Quelto.Fuzz;

/// <summary>
/// One parser that reads bytes from a peer or a file, set up for fuzzing: the inputs it is seeded with (well-formed
/// examples that the mutator starts from), the call that feeds it one input, and the exceptions that are its defined
/// way of refusing bad input. Anything else thrown is a crash.
/// </summary>
public interface IFuzzTarget : IDisposable
{
    /// <summary>Well-formed inputs; mutations of them reach deeper than random bytes.</summary>
    IReadOnlyList<byte[]> Seeds { get; }

    /// <summary>Longest input generated.</summary>
    int MaxLength => 4096;

    /// <summary>Feeds one input.</summary>
    void Run(byte[] input);

    /// <summary>True for an exception that is the parser's documented refusal (not a crash).</summary>
    bool IsRefusal(Exception e) => false;

    /// <summary>Called every few hundred inputs: lets the frame loop run what the inputs queued.</summary>
    void Settle() { }

    /// <summary>What the run did beyond its inputs, for the report (reconnects, objects spawned...).</summary>
    string Notes => "";
}

/// <summary>Every fuzz target by name.</summary>
public static class FuzzTargets
{
    public static readonly IReadOnlyDictionary<string, Func<IFuzzTarget>> All = new Dictionary<string, Func<IFuzzTarget>>
    {
        ["directory-records"] = () => new DirectoryRecordsTarget(),
        ["directory-frames"] = () => new DirectoryFramesTarget(),
        ["net-server-messages"] = () => new NetServerTarget(),
        ["net-client-messages"] = () => new NetClientTarget(),
        ["stream-chunks"] = () => new StreamChunksTarget(),
        ["large-file-chunks"] = () => new LargeFileTarget(),
        ["audio-packets"] = () => new AudioPacketsTarget(),
        ["lan-datagrams"] = () => new LanDatagramsTarget(),
        ["action-frames"] = () => new ActionFramesTarget(),
        ["images"] = () => new ImagesTarget(),
        ["stored-files"] = () => new StoredFilesTarget(),
    };
}
