/*
 * Tests how ModuleManager finds modules, orders them by their dependencies and lets the endpoint
 * start. The small module classes declare different kinds of dependency, and those built on
 * JournalModule add their names to a list held by the runtime as they are initialised. A test
 * builds an endpoint object with a manager and some modules, runs a few frames, and then compares
 * the journal, the log and the listening state. The journal's order is thus the order of
 * initialisation.
 */
using Quelto.Directory;
using Quelto.Engine;

namespace Quelto.Tests.Directory;

/// <summary>Modules that write their initialisation into a per-runtime journal.</summary>
public abstract class JournalModule : QuorinModule
{
    /// <summary>
    /// The list is created at the first request and then shared by the modules of one runtime. Each
    /// test has its own harness and runtimes, so no entries carry over.
    /// </summary>
    public static List<string> Journal(Runtime rt) => rt.GetOrAddService(static _ => new List<string>());

    public override void Initialize(QuorinServer server, ModuleManager manager) => Journal(Runtime).Add(GetType().Name);
}

public sealed class LoginModule : JournalModule { }

public sealed class SpawnerModule : JournalModule { }

public sealed class RoomModule : JournalModule
{
    public RoomModule() => AddDependency<SpawnerModule>();
}

public sealed class ChatModule : JournalModule
{
    /// <summary>
    /// When LoginModule is present, ChatModule comes after it; when it is absent, ChatModule is
    /// initialised all the same.
    /// </summary>
    public ChatModule() => AddOptionalDependency<LoginModule>();
}

public sealed class MatchModule : JournalModule
{
    /// <summary>
    /// SpawnerModule is needed here both directly and through RoomModule, yet it must appear only
    /// once in the journal.
    /// </summary>
    public MatchModule()
    {
        AddDependency<SpawnerModule>();
        AddDependency<LoginModule>();
        AddDependency<RoomModule>();
    }
}

public abstract class StorageModuleBase : JournalModule { }

public sealed class FileStorageModule : StorageModuleBase { }

public sealed class NeedsStorageModule : JournalModule
{
    /// <summary>
    /// Names the abstract base, so any module derived from it, such as FileStorageModule, has to
    /// satisfy the dependency.
    /// </summary>
    public NeedsStorageModule() => AddDependency<StorageModuleBase>();
}

public sealed class NeedsAbsentModule : JournalModule
{
    /// <summary>
    /// The row that uses this module leaves FileStorageModule out, so the module stays
    /// uninitialised.
    /// </summary>
    public NeedsAbsentModule() => AddDependency<FileStorageModule>();
}

public sealed class ThrowingModule : JournalModule
{
    /// <summary>
    /// Throws without calling the base method, so this module never enters the journal.
    /// </summary>
    public override void Initialize(QuorinServer server, ModuleManager manager) => throw new InvalidOperationException("cannot start");
}

/// <summary>Serves only the server side, and registers a handler there.</summary>
public sealed class ServerOnlyModule : QuorinModule
{
    /// <summary>
    /// Only the server overload is overridden. Under a client manager the base class's own
    /// behaviour applies, and it logs a warning.
    /// </summary>
    public override void Initialize(QuorinServer server, ModuleManager manager)
        => server.RegisterHandler<LoginMsg>(m => m.Reply(new LoginResponseMsg { Status = CallbackStatus.Success }));
}

public class ModuleManagerTests
{
    /// <summary>
    /// Lets the test rows name modules as plain strings. A module used through Master must be
    /// listed here, or the lookup throws.
    /// </summary>
    private static readonly Dictionary<string, Type> Types = new[]
    {
        typeof(LoginModule), typeof(SpawnerModule), typeof(RoomModule), typeof(ChatModule), typeof(MatchModule),
        typeof(FileStorageModule), typeof(NeedsStorageModule), typeof(NeedsAbsentModule), typeof(ThrowingModule),
    }.ToDictionary(t => t.Name);

    /// <summary>A master object with a manager and one child object per module, in discovery order.</summary>
    private static (DirectoryHarness h, QuorinServer server, ModuleManager manager) Master(params string[] modules)
    {
        var h = new DirectoryHarness();
        ModuleManager? manager = null;
        var server = h.Server("master", go =>
        {
            // The object's name is the prefix of the "Loaded" log lines that the tests look for.
            go.Name = "MasterServer";
            manager = go.AddComponent<ModuleManager>();
            // Children are added in the order given, which becomes the discovery order. A name
            // given twice yields two modules of the same type, as the duplicate test needs.
            foreach (var m in modules) new GameObject(go.Runtime, m, go.Transform).AddComponent(Types[m]);
        });
        return (h, server, manager!);
    }

    /// <summary>
    /// The second row can be traced as repeated passes in discovery order. In the first,
    /// MatchModule, RoomModule and ChatModule wait, while LoginModule and SpawnerModule run; in the
    /// second, MatchModule still lacks RoomModule, which runs now, followed by ChatModule; the
    /// third runs MatchModule.
    /// </summary>
    [Theory]
    [InlineData("LoginModule,SpawnerModule,ChatModule", "LoginModule,SpawnerModule,ChatModule", true)] // none: discovery order
    [InlineData("MatchModule,RoomModule,ChatModule,LoginModule,SpawnerModule", "LoginModule,SpawnerModule,RoomModule,ChatModule,MatchModule", true)]
    [InlineData("ChatModule,SpawnerModule", "SpawnerModule,ChatModule", true)] // optional dependency absent
    [InlineData("NeedsStorageModule,FileStorageModule", "FileStorageModule,NeedsStorageModule", true)] // dependency on a base class
    [InlineData("NeedsAbsentModule,LoginModule", "LoginModule", false)] // a required dependency never present
    public void ModulesAreInitialisedInDependencyOrderAndTheEndpointStarts(string found, string initialised, bool complete)
    {
        var (h, server, manager) = Master(found.Split(','));
        h.Frames(2);
        Assert.Equal(initialised.Split(','), JournalModule.Journal(server.Runtime));
        Assert.Equal(complete, manager.GetUninitializedModules().Count == 0);
        // This holds for the last row too: a module left waiting for a missing dependency does not
        // keep the endpoint from listening.
        Assert.True(server.IsListening);
        foreach (var name in initialised.Split(','))
            Assert.True(server.Runtime.Log.Contains("[MasterServer] Loaded QuorinServer Module: Quelto.Tests.Directory." + name, Engine.LogLevel.Warning));
    }

    [Fact]
    public void ADuplicateModuleStopsTheStartUp()
    {
        var (h, server, manager) = Master("LoginModule", "SpawnerModule", "LoginModule", "ChatModule");
        h.Frames(3);
        Assert.True(server.Runtime.Log.Contains("A module already exists in the server: Quelto.Tests.Directory.LoginModule", Engine.LogLevel.Error));
        // The duplicate is found before any initialisation, so even the modules listed ahead of it
        // have not run.
        Assert.Empty(JournalModule.Journal(server.Runtime));
        Assert.Null(manager.GetModule<ChatModule>());
        Assert.False(server.IsListening);
        Assert.False(manager.StartupSucceeded);
    }

    [Fact]
    public void AFailingInitialisationStopsThatPassAndNoEndpointStarts()
    {
        var (h, server, manager) = Master("LoginModule", "ThrowingModule", "SpawnerModule");
        h.Frames(3);
        // LoginModule ran before the exception, and SpawnerModule, which comes after it, was not
        // reached. Together with ThrowingModule that makes the two uninitialised modules counted
        // below.
        Assert.Equal(new[] { "LoginModule" }, JournalModule.Journal(server.Runtime));
        Assert.True(server.Runtime.Log.Contains("cannot start", Engine.LogLevel.Error));
        Assert.False(server.IsListening);
        Assert.Equal(2, manager.GetUninitializedModules().Count);
    }

    [Fact]
    public void AServerOnlyModuleUnderAClientManagerWarnsAndCountsAsInitialised()
    {
        var h = new DirectoryHarness();
        ModuleManager? manager = null;
        var client = h.Client("lobby", go =>
        {
            go.Name = "Lobby";
            manager = go.AddComponent<ModuleManager>();
            go.AddComponent<ServerOnlyModule>();
        });
        h.Frames(2);
        var log = client.Runtime.Log;
        Assert.True(log.Contains("[Module Manager] Initialize QuorinClient not found for module", Engine.LogLevel.Warning));
        // The module counts as loaded although it has no client side, so the warning above is the
        // only sign of it.
        Assert.True(log.Contains("[Lobby] Loaded QuorinClient Module: Quelto.Tests.Directory.ServerOnlyModule", Engine.LogLevel.Warning));
        Assert.False(log.Contains("Loaded QuorinServer Module"));
        Assert.Single(manager!.GetInitializedModules());
    }

    [Fact]
    public void ModulesElsewhereInTheSceneAreFoundWhenNotSearchingChildren()
    {
        var h = new DirectoryHarness();
        ModuleManager? manager = null;
        var server = h.Server("master", go =>
        {
            manager = go.AddComponent<ModuleManager>();
            // The search now covers the whole scene: the module on an unrelated object is found,
            // and the one on the inactive object is skipped.
            manager.SearchChildrenForModule = false;
            new GameObject(go.Runtime, "elsewhere").AddComponent<SpawnerModule>();
            var hidden = new GameObject(go.Runtime, "inactive");
            hidden.AddComponent<LoginModule>();
            hidden.SetActive(false);
        });
        h.Frames(2);
        Assert.Equal(new[] { "SpawnerModule" }, JournalModule.Journal(server.Runtime));
        Assert.NotNull(manager!.GetModule<SpawnerModule>());
        // Asking for a base class returns the very instance that derives from it.
        Assert.Same(manager.GetModule<SpawnerModule>(), manager.GetModule<JournalModule>());
    }

    [Fact]
    public void TheEndpointStartsOnlyAfterTheHandlersAreRegistered()
    {
        var h = new DirectoryHarness();
        var server = h.Server("master", go =>
        {
            go.AddComponent<ModuleManager>();
            go.AddComponent<ServerOnlyModule>();
        });
        var client = h.Client("lobby");
        var answers = new List<CallbackStatus>();
        // The client may connect as soon as the server listens, so a login answered at this point
        // shows that the handler was already there.
        Assert.True(h.Until(() => client.isConnected));
        client.Send(new LoginMsg(), m => answers.Add(m.ReadMessage<LoginResponseMsg>().Status));
        Assert.True(h.Until(() => answers.Count == 1));
        Assert.Equal(CallbackStatus.Success, answers[0]);
        Assert.True(server.AutoStart);
    }

    [Fact]
    public void TheDirectoryModulesLogUnderTheirWireNamespace()
    {
        Assert.Equal("Quorin.ModuleManager", ModuleManager.ModuleTypeName(typeof(ModuleManager)));
        Assert.Equal("Quelto.Tests.Directory.ChatModule", ModuleManager.ModuleTypeName(typeof(ChatModule)));
    }
}
