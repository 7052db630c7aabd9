using Quelto.Engine;
using Quelto.Net.Testing;
using Quelto.Net.Tests.Fixtures;
using Quelto.TestKit;

namespace Quelto.Net.Tests.Components;

/// <summary>A player whose hand carries an animator with two shared finger values, a server and two clients in memory.</summary>
public sealed class NetworkAnimatorTests
{
    private readonly NetworkHarness h = new();

    private static void Setup(Runtime rt)
    {
        TestWorld.Register(rt);
        rt.Scenes.RegisterTemplate("Animated Player", r =>
        {
            var go = new GameObject(r, "Animated Player");
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<TestPlayer>();
            var hand = go.CreateChild("Hand");
            hand.AddComponent<Animator>().AddFloat("Index").AddFloat("Middle").AddBool("Thumb");
            var shared = hand.AddComponent<NetworkAnimator>();
            shared.parameters.AddRange(new[] { "Index", "Middle" });
            return go;
        });
        rt.Scenes.LoadSceneNow("Room");
        new GameObject(rt, "NetworkManager").AddComponent<NetworkManager>().PlayerTemplateName = "Animated Player";
    }

    private static Animator HandOf(Runtime viewer, uint owner)
        => viewer.FindObjectsOfType<NetworkIdentity>().Single(i => i.netId == owner).GetComponentInChildren<Animator>()!;

    [Fact]
    public void The_owners_values_reach_the_server_and_the_other_client_and_a_wrong_count_is_dropped_with_one_warning()
    {
        var server = h.AddPeer("server", Setup);
        h.StartServer(server);
        var ann = h.AddPeer("ann", Setup);
        var bob = h.AddPeer("bob", Setup);
        h.StartClient(ann);
        h.StartClient(bob);
        Assert.True(h.RunUntilPlayersSpawned(ann, bob));
        uint annId = ann.Manager().Client.LocalPlayer!.netId;
        var own = HandOf(ann, annId);
        own.SetFloat("Index", 0.7f);
        own.SetFloat("Middle", 1f);
        Assert.True(h.RunUntil(() => MathF.Abs(HandOf(bob, annId).GetFloat("Index") - 0.7f) < 0.01f, 30));
        Assert.Equal(1f, HandOf(bob, annId).GetFloat("Middle"), 2);
        Assert.Equal(0.7f, HandOf(server, annId).GetFloat("Index"), 2);
        // Bob's own values stay his: nothing of Ann's reaches his hand
        Assert.Equal(0f, HandOf(bob, bob.Manager().Client.LocalPlayer!.netId).GetFloat("Index"));
        // the owner's copy is the source: what comes back does not overwrite it
        own.SetFloat("Index", 0.2f);
        h.Step(1);
        Assert.Equal(0.2f, own.GetFloat("Index"));

        // a sender with the wrong number of values changes nothing and is reported once
        var sender = ann.Manager().Client.LocalPlayer!.GetComponentInChildren<NetworkAnimator>()!;
        sender.CmdValues(new byte[] { 255, 255, 255 });
        sender.CmdValues(new byte[] { 255 });
        h.Step(5);
        Assert.Single(server.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("Dropped animator values"));
        Assert.True(HandOf(bob, annId).GetFloat("Middle") > 0.9f);
        LogAssert.NoUnexpectedErrors(h.Peers);
    }
}
