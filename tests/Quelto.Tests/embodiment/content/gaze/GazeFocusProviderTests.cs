/*
 * Checks how the head camera's forward ray decides which object has the gaze, and that focusable
 * behaviours hear of each gain and loss once. The constructor sets up a camera at a height of 1.6
 * and a provider; tests place boxes, turn the head, run a frame and compare the calls noted by a
 * watcher. The last test uses a GazeRoom instead and follows a look from the ray through trigger
 * and recorder to the file.
 */
using System.Numerics;
using Quelto.Embodiment.Content;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment.Content.Gaze;

public class GazeFocusProviderTests
{
    /// <summary>
    /// Notes each call before it may throw, so the list is complete even for a failing handler.
    /// </summary>
    private sealed class Watcher : Behaviour, IGazeFocusable
    {
        public readonly List<bool> calls = new();
        public bool Throw;
        public void GazeFocusChanged(bool hasFocus)
        {
            calls.Add(hasFocus);
            if (Throw) throw new InvalidOperationException("broken handler");
        }
    }

    private readonly Runtime rt = TestRuntime.Create(RuntimePlatform.Android);
    private readonly GameObject head;
    private readonly GazeFocusProvider provider;

    public GazeFocusProviderTests()
    {
        head = new GameObject(rt, "CenterEyeAnchor");
        head.Tag = "MainCamera";
        head.AddComponent<Camera>();
        head.Transform.Position = new Vector3(0, 1.6f, 0);
        provider = new GameObject(rt, "Eye Tracking").AddComponent<GazeFocusProvider>();
    }

    /// <summary>
    /// Makes a box half a unit wide and high and 0.1 deep. It has no watcher, so a solid one only
    /// blocks until a test adds one to it or to its parent.
    /// </summary>
    private GameObject Thing(string name, Vector3 at, bool trigger = false)
    {
        var go = new GameObject(rt, name);
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, 0.5f, 0.1f);
        box.IsTrigger = trigger;
        return go;
    }

    /// <summary>
    /// The frame is needed because turning the head alone does not make the provider look again.
    /// </summary>
    private void LookAt(Vector3 p)
    {
        head.Transform.LookAt(p);
        rt.RunFrames(1);
    }

    [Fact]
    public void The_head_camera_s_forward_ray_gives_and_takes_the_focus_calling_every_focusable_of_the_object()
    {
        var poster = Thing("Poster", new Vector3(0, 1.6f, 3));
        var a = poster.AddComponent<Watcher>();
        var b = poster.AddComponent<Watcher>();
        var chair = Thing("Chair", new Vector3(2, 1.6f, 3)).AddComponent<Watcher>();
        LookAt(poster.Transform.Position);
        Assert.Same(poster, provider.FocusedObject);
        rt.RunFrames(3); // nothing changes, nothing is called again
        Assert.Equal(new[] { true }, a.calls);
        Assert.Equal(new[] { true }, b.calls);

        LookAt(chair.Transform.Position);
        Assert.Equal(new[] { true, false }, a.calls);
        Assert.Equal(new[] { true }, chair.calls);
        LookAt(new Vector3(0, 5, -3)); // nothing there
        Assert.Equal(new[] { true, false }, chair.calls);
        Assert.Null(provider.FocusedObject);
    }

    [Fact]
    public void Solid_things_block_the_gaze_unwatched_triggers_do_not_and_a_child_collider_counts_for_its_watched_parent()
    {
        var poster = Thing("Poster", new Vector3(0, 1.6f, 3));
        var watcher = poster.AddComponent<Watcher>();
        var volume = Thing("Seat Area", new Vector3(0, 1.6f, 1.5f), trigger: true);
        // Scaled by 4 the box is 2 wide and 2 high, so it surely lies across the line to the
        // poster; being an unwatched trigger, it must let the gaze through.
        volume.Transform.LocalScale = new Vector3(4, 4, 4);
        LookAt(poster.Transform.Position);
        Assert.Equal(new[] { true }, watcher.calls);

        // At depth 2 the solid box stands before the poster at 3 and takes its focus without
        // gaining one, as nothing watches it.
        var wall = Thing("Glass", new Vector3(0, 1.6f, 2));
        rt.RunFrames(1);
        Assert.Equal(new[] { true, false }, watcher.calls);
        rt.Destroy(wall);
        rt.RunFrames(2);
        Assert.Equal(new[] { true, false, true }, watcher.calls);

        var frame = new GameObject(rt, "Painting");
        var painting = frame.AddComponent<Watcher>();
        var canvas = Thing("Canvas", new Vector3(3, 1.6f, 3));
        // Passing true keeps the canvas where it stands in the world while it becomes a child.
        canvas.Transform.SetParent(frame.Transform, true);
        LookAt(canvas.Transform.Position);
        Assert.Same(frame, provider.FocusedObject);
        Assert.Equal(new[] { true }, painting.calls);
    }

    [Fact]
    public void A_destroyed_focus_is_forgotten_a_stopped_provider_takes_the_focus_and_a_throwing_handler_is_logged()
    {
        var poster = Thing("Poster", new Vector3(0, 1.6f, 3));
        var broken = poster.AddComponent<Watcher>();
        broken.Throw = true;
        var fine = poster.AddComponent<Watcher>();
        LookAt(poster.Transform.Position);
        // The exception of one watcher must not keep its neighbour on the same object from being
        // called.
        Assert.Equal(new[] { true }, fine.calls);
        Assert.Contains(rt.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("broken handler"));

        provider.Enabled = false;
        // The loss arrives during the switch-off itself; no frame runs in between.
        Assert.Equal(new[] { true, false }, fine.calls);
        provider.Enabled = true;
        rt.RunFrames(1);
        Assert.Equal(new[] { true, false, true }, fine.calls);
        rt.Destroy(poster);
        rt.RunFrames(2);
        // The provider must let go of a destroyed object instead of holding on to it as its focus.
        Assert.Null(provider.FocusedObject);

        head.GetComponent<Camera>()!.Enabled = false; // no camera draws (a server): no gaze at all
        var chair = Thing("Chair", new Vector3(0, 1.6f, 3)).AddComponent<Watcher>();
        rt.RunFrames(2);
        Assert.Empty(chair.calls);
    }

    [Fact]
    public void Looking_at_a_watched_object_and_away_records_its_focus_time()
    {
        // The room brings its own runtime, with a trigger on the poster and a recorder, so this
        // test leaves the class's own head and provider unused.
        using var room = new GazeRoom();
        var rtRoom = room.rt;
        var eye = new GameObject(rtRoom, "CenterEyeAnchor");
        eye.AddComponent<Camera>();
        new GameObject(rtRoom, "Eye Tracking").AddComponent<GazeFocusProvider>();
        var poster = rtRoom.Find("Poster")!;
        poster.Transform.Position = new Vector3(0, 0, 3);
        poster.AddComponent<BoxCollider>();
        // The head starts turned away from the poster, so the episode begins only after the
        // recording has started.
        eye.Transform.LookAt(new Vector3(0, 0, -1));
        room.Run(1);
        room.Recorder.StartRecording();

        eye.Transform.LookAt(poster.Transform.Position);
        room.Run(2 * 5);
        eye.Transform.LookAt(new Vector3(0, 0, -1));
        room.Run(1);
        room.Recorder.StopRecording();
        var row = File.ReadAllLines(room.FileNow())[1].Split(';');
        Assert.Equal("Poster", row[0]);
        // Ten frames of 0.05 s make 0.5 s; one tick either way is allowed because the focus change
        // and the ticks need not fall on the same frame.
        Assert.InRange(double.Parse(row[2], System.Globalization.CultureInfo.InvariantCulture), 0.4, 0.6);
    }
}
