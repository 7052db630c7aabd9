using Quelto.Directory;

namespace Quelto.Tests.Directory.Spawner;

/// <summary>Records every start instead of starting a process; its processes end or fail when a test says so.</summary>
internal sealed class FakeLauncher : IProcessLauncher
{
    public sealed record Launch(string Program, IReadOnlyList<string> Arguments, IReadOnlyDictionary<string, string> Environment, FakeProcess Process)
    {
        /// <summary>The element after the first occurrence of a flag.</summary>
        public string ValueOf(string flag) => Arguments[Arguments.ToList().IndexOf(flag) + 1];
    }

    public sealed class FakeProcess : IRoomProcess
    {
        public int Id { get; init; }
        public bool HasExited { get; set; }
        public bool Killed { get; private set; }

        public void Kill()
        {
            Killed = true;
            HasExited = true;
        }
    }

    private int nextId = 4000;
    public readonly List<Launch> Launches = new();
    public Exception? FailWith;

    public IRoomProcess Start(string program, IReadOnlyList<string> arguments, IReadOnlyDictionary<string, string> environment)
    {
        if (FailWith != null) throw FailWith;
        var p = new FakeProcess { Id = ++nextId };
        Launches.Add(new Launch(program, arguments.ToArray(), new Dictionary<string, string>(environment), p));
        return p;
    }
}
