using System.Numerics;
using Quelto.Core;
using Quelto.Engine;
using Quelto.Media;
using Quelto.Net;
using Quelto.Scenes;

namespace Quelto.Bench;

/// <summary>A view capture for a headless sharer: a fixed pattern at the size the camera renders.</summary>
internal sealed class PatternCapture(Runtime rt) : IGraphicsDevice
{
    public bool CaptureView(Camera? camera, Texture2D destination)
    {
        int w = camera?.TargetTexture?.Width ?? rt.Screen.Width, h = camera?.TargetTexture?.Height ?? rt.Screen.Height;
        destination.Reinitialize(w, h, TextureFormat.RGB24);
        // a screen-like picture: smooth areas that change a little every frame (noise would make every frame huge)
        var p = destination.GetRawTextureData();
        int shift = (int)(rt.Time.FrameCount % 1024);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 3;
                p[i] = (byte)((x + shift) * 255 / Math.Max(1, w));
                p[i + 1] = (byte)(y * 255 / Math.Max(1, h));
                p[i + 2] = (byte)(((x / 32 + y / 32) & 1) * 80 + 60);
            }
        destination.Apply();
        return true;
    }

    public bool ReadRenderTexture(RenderTexture source, Texture2D destination) => false;
    public bool SaveScreenshot(string path) => false;
}

/// <summary>
/// One headless headset client of the soak: it joins the room through the relay, then in turns walks with its left
/// thumbstick to a spot near where it started and, if it is a grabber, reaches for a prop with its right hand, grips,
/// carries it and lets go; a sharer keeps its screen shared. All through the input the player's rig reads.
/// </summary>
internal sealed class SoakClient : IDisposable
{
    private readonly Runtime rt;
    private readonly Random random;
    private readonly bool grabber, sharer;
    private readonly List<string> errors = new();
    private enum Phase { Joining, Pause, Walk, Reach, Carry, Release }
    private Phase phase = Phase.Joining;
    private double phaseEnds;
    private Vector3 target, home;
    private NetworkIdentity? prop;
    private Vector3 reachFrom;
    private bool watching;

    public int Index { get; }
    public uint OwnNetId => Me?.netId ?? 0;
    public long Grabs, Reaches, Walks, FramesSent, FramesDecoded;
    public int Disconnects;
    public IReadOnlyList<string> Errors => errors;

    public SoakClient(int index, int port, bool grabber, bool sharer, Random random)
    {
        Index = index;
        this.grabber = grabber;
        this.sharer = sharer;
        this.random = random;
        rt = new Runtime(new RuntimeOptions { Platform = RuntimePlatform.Android, Name = "client" + index, Environment = _ => null });
        rt.Log.AddSink(new ErrorSink(errors));
        rt.Input.Backends.Add(new ScriptedInput());
        rt.SetService<IGraphicsDevice>(new PatternCapture(rt));
        rt.Prefs.SetString(PrefDataList.savedUsername, "Soak" + index);
        rt.Prefs.SetInt("hasPlayedBefore", 1);
        QueltoScenes.RegisterAll(rt);
        rt.Scenes.LoadSceneNow(GlobalSettings.WelcomeScene);
        var m = NetworkManager.For(rt)!;
        m.networkAddress = "127.0.0.1";
        m.Port = port;
        m.ClientDisconnected += () => { if (phase != Phase.Joining || m.Client.LocalPlayer != null) Disconnects++; };
        m.StartClient();
    }

    private sealed class ErrorSink(List<string> into) : ILogSink
    {
        public void Write(in LogEntry e) { if (e.Level == LogLevel.Error && into.Count < 50) lock (into) into.Add(e.Text.Split('\n')[0]); }
    }

    private NetworkManager Manager => NetworkManager.For(rt)!;
    private NetworkIdentity? Me => Manager.Client.LocalPlayer;
    private ScriptedInput Script => rt.Input.Backends.OfType<ScriptedInput>().First();
    private Transform? Eye => Me?.GetComponentInChildren<CenterEyeAnchorReference>(true)?.Transform;
    private Transform? Rig => Eye?.Parent;
    private Transform? RightHand => Me?.GetComponentInChildren<RightHandControllerReference>(true)?.Transform;
    private static Vector3 Flat(Vector3 v) { v.Y = 0; return v.LengthSquared() < 1e-6f ? Vector3.UnitX : v; }
    private XRDirectInteractor? RightGrab => Me?.GetComponentInChildren<RightHandControllerReference>(true)?.GetComponent<XRDirectInteractor>();

    public void Step() => rt.Step();

    private Thread? thread;
    private volatile bool running;
    private Func<double>? clock;

    /// <summary>Runs this client on a thread of its own at up to 60 frames a second; <paramref name="actClock"/> null: it only steps.</summary>
    public void RunOnThread()
    {
        running = true;
        thread = new Thread(() =>
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            double next = 0;
            while (running)
            {
                rt.Step();
                if (Volatile.Read(ref clock) is { } c) Act(c());
                FramesRun++;
                next += 1.0 / 60;
                double wait = next - watch.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                else if (wait < -0.25) next = watch.Elapsed.TotalSeconds;
            }
        }) { IsBackground = true, Name = "soak client " + Index };
        thread.Start();
    }

    /// <summary>Frames this client ran.</summary>
    public long FramesRun;

    /// <summary>From now on it acts, by the soak's clock; null stops the acting.</summary>
    public void ActBy(Func<double>? soakClock) => Volatile.Write(ref clock, soakClock);

    /// <summary>Runs <paramref name="ask"/> on the client's own thread, between two of its frames, and waits for the answer.</summary>
    public T Ask<T>(Func<T> ask)
    {
        if (thread == null) return ask();
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        rt.Post(() => { try { done.SetResult(ask()); } catch (Exception e) { done.SetException(e); } });
        if (!done.Task.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException($"client {Index} did not answer");
        return done.Task.Result;
    }

    public void StopThread()
    {
        running = false;
        thread?.Join(5000);
    }

    /// <summary>True once this client is in the room and sees every player.</summary>
    public bool InRoom(int players) => Me != null && rt.FindObjectsOfType<PlayerSyncVarHook>().Count(h => h.playerName.Length > 0) >= players;

    private void Hand(XRNode node, Vector3 world)
    {
        if (Rig == null) return;
        var d = Script.Device(node);
        d.Position = Rig.InverseTransformPoint(world);
        d.Rotation = Quaternion.Inverse(Rig.Rotation);
    }

    private void Rest()
    {
        if (Eye == null) return;
        Hand(XRNode.LeftHand, Eye.Position + new Vector3(-0.25f, -0.55f, 0.2f));
        Hand(XRNode.RightHand, Eye.Position + new Vector3(0.25f, -0.55f, 0.2f));
    }

    /// <summary>The next move, once a frame.</summary>
    public void Act(double now)
    {
        if (Me == null || Eye == null) return;
        if (phase == Phase.Joining)
        {
            home = Eye.Position;
            Script.Device(XRNode.Head).Position = new Vector3(0, 1.65f, 0);
            Rest();
            if (sharer) Share();
            Next(Phase.Pause, now, 1 + random.NextDouble());
            return;
        }
        WatchFrames();
        phaseFrames++;
        var stick = Vector2.Zero;
        switch (phase)
        {
            case Phase.Pause when now >= phaseEnds:
                // a grabber goes to the table's edge by a prop, the others wander near where they came in
                prop = grabber ? PickProp() : null;
                target = prop != null
                    ? prop.Transform.Position + Vector3.Normalize(Flat(home - prop.Transform.Position)) * 0.55f
                    : home + new Vector3((float)(random.NextDouble() * 3 - 1.5), 0, (float)(random.NextDouble() * 3 - 1.5));
                Walks++;
                Next(Phase.Walk, now, 6);
                break;
            case Phase.Walk:
            {
                var to = target - Eye.Position;
                to.Y = 0;
                if (to.Length() > 0.1f && now < phaseEnds)
                {
                    var local = Vector3.Transform(to, Quaternion.Inverse(Rig!.Rotation));
                    stick = Vector2.Normalize(new Vector2(local.X, local.Z)) * MathF.Min(1f, MathF.Max(0.3f, to.Length()));
                }
                else if (prop != null) { reachFrom = RightHand?.Position ?? Eye.Position; Next(Phase.Reach, now, 0); Reaches++; }
                else Next(Phase.Pause, now, 1 + random.NextDouble() * 2);
                break;
            }
            case Phase.Reach:
            {
                if (prop == null || !prop.IsClient) { Next(Phase.Pause, now, 1); break; }
                // the hand moves to the prop over 20 frames, then closes (counted in frames: a loaded machine runs few a second)
                float k = Math.Clamp(phaseFrames / 20f, 0, 1);
                Hand(XRNode.RightHand, Vector3.Lerp(reachFrom, prop.Transform.Position, k));
                if (k >= 1) Script.Device(XRNode.RightHand).SetAxis(XRAxis.Grip, 1f);
                if (RightGrab?.SelectTarget != null) { Grabs++; target = Eye.Position + new Vector3(0.3f, -0.3f, 0.4f); Next(Phase.Carry, now, 0); }
                else if (phaseFrames > 60) { Script.Device(XRNode.RightHand).SetAxis(XRAxis.Grip, 0f); Rest(); Next(Phase.Pause, now, 1); }
                break;
            }
            case Phase.Carry:
            {
                // the hand sweeps the prop around in front of the player
                float t = phaseFrames / 30f;
                Hand(XRNode.RightHand, target + new Vector3(MathF.Sin(t * 3) * 0.3f, MathF.Cos(t * 2) * 0.1f, 0));
                if (phaseFrames > 90) Next(Phase.Release, now, 0);
                break;
            }
            case Phase.Release:
                Script.Device(XRNode.RightHand).SetAxis(XRAxis.Grip, 0f);
                if (phaseFrames > 10) { Rest(); Next(Phase.Pause, now, 1 + random.NextDouble() * 2); }
                break;
        }
        Script.Device(XRNode.LeftHand).Primary2DAxis = stick;
    }

    private void Next(Phase p, double now, double seconds)
    {
        phase = p;
        phaseEnds = now + seconds;
        phaseFrames = -1;
    }

    private int phaseFrames;

    // a prop on or near the table, else one dropped on the floor near it, else one anywhere in the room: once every
    // prop has been dropped or flung off, grabbing would stop
    private NetworkIdentity? PickProp()
    {
        var all = rt.FindObjectsOfType<XRGrabInteractable>()
            .Select(g => g.GetComponent<NetworkIdentity>()).Where(i => i != null && i.IsClient && i.Transform.Position.IsFinite())
            .ToArray();
        var near = all.Where(i => Flat(i!.Transform.Position).Length() < 3f).ToArray();
        var props = near.Where(i => i!.Transform.Position.Y > 0.5f).ToArray();
        if (props.Length == 0) props = near;
        if (props.Length == 0) props = all;
        return props.Length == 0 ? null : props[random.Next(props.Length)];
    }

    private void Share()
    {
        var share = Me!.GetComponent<Tablet_ShareScreen>();
        if (share?.ShareScreen_toggle == null) return;
        share.ShareScreen_toggle.isOn = true;
        if (share.gameViewEncoder != null) share.gameViewEncoder.OnDataByteReadyEvent += c => { if (c.Length >= 17 && BitConverter.ToInt32(c, 12) == 0) FramesSent++; };
    }

    // counts the frames this client decodes from the sharers
    private void WatchFrames()
    {
        if (watching) return;
        watching = true;
        foreach (var d in rt.FindObjectsOfType<GameViewDecoder>(includeInactive: true))
            if (d.GetComponentInParent<NetworkIdentity>(true) is { } id && id != Me) d.OnReceivedTexture2D += _ => FramesDecoded++;
    }

    /// <summary>Stops walking, lets go of whatever it holds, hands at rest.</summary>
    public void StandStill()
    {
        Script.Device(XRNode.LeftHand).Primary2DAxis = Vector2.Zero;
        Script.Device(XRNode.RightHand).SetAxis(XRAxis.Grip, 0f);
        Rest();
        phase = Phase.Pause;
        phaseEnds = double.MaxValue;
    }

    public Dictionary<uint, (string name, Vector3 pos, bool isPlayer)> Poses() => Soak.Poses(rt);

    /// <summary>Why this client's copy of an object might not follow the server (for a problem line).</summary>
    public string Explain(uint netId)
    {
        if (!Manager.Client.Spawned.TryGetValue(netId, out var id) || id == null) return "";
        var g = id.GetComponent<XRBaseInteractable>();
        string sel = g is { IsSelected: true } ? " selected by " + string.Join(",", g.InteractorsSelecting.Select(i => i.Name + "@" + (i.GetComponentInParent<NetworkIdentity>(true)?.netId ?? 0))) : "";
        var sh = id.GetComponent<NetworkShareTransformData>();
        return $" [authority {id.HasAuthority}{sel}{(sh != null ? $", last broadcast {sh.currentPosition}" : "")}]";
    }

    public void Dispose()
    {
        StopThread();
        Manager.StopClient();
    }
}
