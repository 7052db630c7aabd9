using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment;
using Quelto.Embodiment.Content.Flood;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Net;
using Quelto.Net.Testing;
using Quelto.Scenes;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment.Content.Flood;

/// <summary>
/// A room server on the riverside training site and one simulated-headset user in it. The user is played
/// only through the headset's input: the head and hand poses in the rig's tracking space, the thumbstick to
/// walk, the grip to take and let go, the trigger to press the panel through the right hand's laser.
/// </summary>
internal sealed class FloodSite
{
    public readonly NetworkHarness H;
    public readonly Runtime Server;
    public readonly Runtime Client;
    public const float FrameTime = 1f / 60f;

    /// <param name="onUser">Called with the user's runtime before it joins (a window test opens its window there).</param>
    public FloodSite(Action<Runtime>? onUser = null)
    {
        H = new NetworkHarness(name =>
        {
            var rt = NetworkHarness.DefaultRuntime(name);
            rt.Platform = name == "server" ? RuntimePlatform.LinuxPlayer : RuntimePlatform.Android;
            rt.Input.Backends.Add(new ScriptedInput());
            return rt;
        });
        Server = H.AddPeer("server", rt =>
        {
            QueltoScenes.RegisterAll(rt);
            rt.Scenes.LoadSceneNow(GlobalSettings.MobileFloodScene);
        });
        H.StartServer(Server);
        Client = H.AddPeer("user", rt =>
        {
            QueltoScenes.RegisterAll(rt);
            rt.Scenes.LoadSceneNow(GlobalSettings.WelcomeScene);
        });
        Client.Prefs.SetString(PrefDataList.savedUsername, "Trainee");
        onUser?.Invoke(Client);
        H.StartClient(Client);
        Assert.True(H.RunUntilPlayersSpawned(Client));
        Head(Quaternion.Identity);
        Hand(XRNode.LeftHand, Eye.Position + new Vector3(-0.2f, -0.5f, 0.3f));
        Hand(XRNode.RightHand, Eye.Position + new Vector3(0.2f, -0.5f, 0.3f));
        Seconds(3); // the windows (and with them the laser) come up two seconds after the start
    }

    public MobileFloodTutorialManager Manager => Client.FindObjectOfType<MobileFloodTutorialManager>()!;
    public MobileFloodSceneUI Panel => Client.FindObjectOfType<MobileFloodSceneUI>(true)!;
    public int Step => Manager.currentStep;

    public GameObject Player => NetworkHarness.ManagerOf(Client)!.Client.LocalPlayer!.GameObject;
    public Transform Eye => Player.GetComponentInChildren<CenterEyeAnchorReference>(true)!.Transform;
    public Transform Rig => Eye.Parent!;
    public Transform HandOf(XRNode node) => node == XRNode.LeftHand
        ? Player.GetComponentInChildren<LeftHandControllerReference>(true)!.Transform
        : Player.GetComponentInChildren<RightHandControllerReference>(true)!.Transform;
    public XRDirectInteractor Grab(XRNode node) => HandOf(node).GetComponent<XRDirectInteractor>()!;
    public GameObject Obj(string name) => Client.Find(name) ?? throw new InvalidOperationException(name);

    private XRDevice Device(XRNode node) => Client.Script().Device(node);

    /// <summary>Every step the training stood at, in order, each change once (the first foundation's, the second's and the training's).</summary>
    public readonly List<(int f0, int f1, int step)> Steps = new();

    public void Seconds(double s) => Frames((int)Math.Ceiling(s / FrameTime));

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            H.Step(1, FrameTime);
            Record();





        }
    }

    private void Record()
    {
        var m = Client.FindObjectOfType<MobileFloodTutorialManager>();
        if (m == null) return;
        var now = (m.foundationSteps[0], m.foundationSteps[1], m.currentStep);
        if (Steps.Count == 0 || Steps[^1] != now) Steps.Add(now);
    }

    /// <summary>The distinct values one of the recorded columns went through, in order.</summary>
    public List<int> Sequence(Func<(int f0, int f1, int step), int> column)
    {
        var seq = new List<int>();
        foreach (var s in Steps)
            if (seq.Count == 0 || seq[^1] != column(s)) seq.Add(column(s));
        return seq;
    }

    public bool Until(Func<bool> condition, double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Frames();
        }
        return condition();
    }

    /// <summary>The headset reports the head looking at <paramref name="point"/>.</summary>
    public void LookAt(Vector3 point) => Head(Quat.LookRotation(point - Eye.Position, Vector3.UnitY));

    /// <summary>The headset reports the head turned to <paramref name="rotation"/> (world, with the rig unturned).</summary>
    public void Head(Quaternion rotation)
    {
        var d = Device(XRNode.Head);
        d.Position = new Vector3(0, 1.65f, 0);
        d.Rotation = Quaternion.Inverse(Rig.Rotation) * rotation;
    }

    /// <summary>Moves a hand to a world pose: the controller's pose in the rig's tracking space.</summary>
    public void Hand(XRNode node, Vector3 world, Quaternion? rotation = null)
    {
        var d = Device(node);
        d.Position = Rig.InverseTransformPoint(world);
        d.Rotation = Quaternion.Inverse(Rig.Rotation) * (rotation ?? Quaternion.Identity);
    }

    /// <summary>Moves a hand there over a few frames, as a hand travels, and waits until it has arrived.</summary>
    public void MoveHand(XRNode node, Vector3 world, Quaternion? rotation = null, int frames = 10)
    {
        var from = HandOf(node).Position;
        for (int i = 1; i <= frames; i++)
        {
            Hand(node, Vector3.Lerp(from, world, i / (float)frames), rotation);
            Frames();
        }
        Frames(4); // held still, so what it lets go of is not thrown

    }

    public void Grip(XRNode node, bool down) { Device(node).SetAxis(XRAxis.Grip, down ? 1f : 0f); Frames(3); }

    public void Trigger(XRNode node, bool down) { Device(node).SetAxis(XRAxis.Trigger, down ? 1f : 0f); Frames(3); }

    /// <summary>
    /// Reaches to <paramref name="at"/> with an open hand, from above as one reaches over a table, closes it and
    /// returns what it took (in its direct grab, or by a handle).
    /// </summary>
    public GameObject? Take(XRNode node, Vector3 at, Quaternion? rotation = null)
    {
        MoveHand(node, at + new Vector3(0, 0.2f, 0), rotation);
        MoveHand(node, at, rotation, frames: 6);
        Grip(node, true);
        return Held(node);
    }

    /// <summary>What the hand holds, in its direct grab or by a handle.</summary>
    public GameObject? Held(XRNode node)
        => Grab(node).SelectTarget?.GameObject ?? HandOf(node).GetComponent<GripController>()?.ConnectedObject;

    /// <summary>
    /// Lays what the hand holds at <paramref name="at"/>: brought over the spot, lowered onto it, held still until it
    /// has settled (a part held by a joint swings on a little), then let go.
    /// </summary>
    public void Place(XRNode node, Vector3 at, int frames = 30)
    {
        MoveHand(node, at + new Vector3(0, 0.15f, 0), frames: frames);
        MoveHand(node, at, frames: 15);
        Seconds(0.4);
        LetGo(node);
    }

    /// <summary>Opens the hand and takes it back to the body.</summary>
    public void LetGo(XRNode node)
    {
        Grip(node, false);
        Rest(node);
    }

    public void Rest(XRNode node)
        => MoveHand(node, Eye.Position + new Vector3(node == XRNode.LeftHand ? -0.25f : 0.25f, -0.55f, 0.2f), frames: 5);

    /// <summary>
    /// Walks with the left thumbstick until the head stands above <paramref name="spot"/>; hands come along. The parts
    /// rack stops a walk as any furniture does, so a way past it goes round its nearer end.
    /// </summary>
    public void WalkTo(Vector3 spot, double maxSeconds = 30)
    {
        foreach (var waypoint in RoundTheRack(Eye.Position, spot)) WalkStraightTo(waypoint, maxSeconds);
    }

    private IEnumerable<Vector3> RoundTheRack(Vector3 from, Vector3 to)
    {
        var rack = Client.Find("Parts Rack");
        if (rack != null)
        {
            var c = rack.Transform.Position;
            var half = new Vector2(rack.Transform.LossyScale.X / 2 + 0.45f, rack.Transform.LossyScale.Z / 2 + 0.45f);
            bool crosses = (from.Z < c.Z - half.Y && to.Z > c.Z - half.Y + 0.1f || from.Z > c.Z + half.Y && to.Z < c.Z + half.Y - 0.1f)
                           && MathF.Min(from.X, to.X) < c.X + half.X && MathF.Max(from.X, to.X) > c.X - half.X;
            if (crosses)
            {
                float side = (from.X + to.X) / 2 > c.X ? c.X + half.X : c.X - half.X;
                float near = from.Z < c.Z ? c.Z - half.Y : c.Z + half.Y, far = from.Z < c.Z ? c.Z + half.Y : c.Z - half.Y;
                yield return new Vector3(side, 0, near);
                yield return new Vector3(side, 0, far);
            }
        }
        yield return to;
    }

    private void WalkStraightTo(Vector3 spot, double maxSeconds)
    {
        var left = Device(XRNode.LeftHand);
        bool arrived = Until(() =>
        {
            var to = spot - Eye.Position;
            to.Y = 0;
            if (to.Length() < 0.05f) return true;
            // forward is where the head looks (here: the rig's +Z); slow down over the last half metre
            var local = Vector3.Transform(to, Quaternion.Inverse(Rig.Rotation));
            var stick = new Vector2(local.X, local.Z);
            left.Primary2DAxis = stick.Length() > 0.5f ? Vector2.Normalize(stick) : Vector2.Normalize(stick) * MathF.Max(0.2f, stick.Length() * 2);
            return false;
        }, maxSeconds);
        left.Primary2DAxis = Vector2.Zero;
        Frames(2);
        Assert.True(arrived, $"walked to {spot}, stood at {Eye.Position}");
    }

    /// <summary>Points the right hand's laser at a panel button and pulls the trigger.</summary>
    public void Press(string button)
    {
        var target = Obj(button).Transform.Position;
        var from = Eye.Position + new Vector3(0.3f, 0.05f, 0.3f);
        MoveHand(XRNode.RightHand, from, Quat.LookRotation(target - from, Vector3.UnitY), frames: 3);
        Trigger(XRNode.RightHand, true);
        Trigger(XRNode.RightHand, false);
    }

    /// <summary>The hand pose that brings a held tool's point (in the tool's frame) onto <paramref name="target"/>, hand unturned.</summary>
    public static Vector3 HandFor(Vector3 target, Vector3 toolPoint) => target - toolPoint;

    public void NoErrors() => LogAssert.NoUnexpectedErrors(new[] { Server, Client });
}
