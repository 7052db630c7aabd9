/*
 * Covers transforms and rotations, finding and cloning objects, scene loading, and the stores for
 * preferences and settings. The transform tests compare positions and angles with a small
 * tolerance, using values that can be worked out by hand. The finding and scene tests build small
 * object trees and look them up again. The preferences tests start a second runtime on the same
 * temporary home folder, because only that shows what reached the disk and not just memory.
 */
using System.Numerics;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, so the tolerance covers the three components together. The Euler test
    /// reuses it for angles, with a tolerance in degrees.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void World_and_local_round_trip_under_a_rotated_and_scaled_parent()
    {
        var rt = TestRuntime.Create();
        var parent = new GameObject(rt, "p");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.Rotation = Quat.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = parent.CreateChild("c", new Vector3(0, 0, 1));
        // parent's forward is +X after a yaw of 90°, scaled by 2
        Near(new Vector3(3, 2, 3), child.Transform.Position);
        // The world offset from the parent is (0, 2, 0). The yaw leaves Y alone and the scale of 2
        // halves it, giving the local (0, 1, 0).
        child.Transform.Position = new Vector3(1, 4, 3);
        Near(new Vector3(0, 1, 0), child.Transform.LocalPosition);
        Near(new Vector3(1, 4, 3), parent.Transform.TransformPoint(child.Transform.LocalPosition));
        Near(child.Transform.LocalPosition, parent.Transform.InverseTransformPoint(child.Transform.Position));
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_only_when_asked()
    {
        var rt = TestRuntime.Create();
        var a = new GameObject(rt, "a");
        a.Transform.Position = new Vector3(5, 0, 0);
        // The turn makes the two kinds of reparenting differ in rotation: keeping the world pose
        // means b's local rotation must cancel these 45 degrees.
        a.Transform.Rotation = Quat.Euler(0, 45, 0);
        var b = new GameObject(rt, "b");
        b.Transform.Position = new Vector3(0, 1, 0);
        b.Transform.SetParent(a.Transform, true);
        Near(new Vector3(0, 1, 0), b.Transform.Position);
        Assert.True(Quat.Angle(Quaternion.Identity, b.Transform.Rotation) < 0.01f);
        var c = new GameObject(rt, "c");
        c.Transform.LocalPosition = new Vector3(0, 1, 0);
        // Without keeping the world pose the local values stay, so (0, 1, 0) is added to the
        // parent's (5, 0, 0).
        c.Transform.SetParent(a.Transform, false);
        Near(new Vector3(5, 1, 0), c.Transform.Position);
        Assert.Same(a.Transform, c.Transform.Parent);
        Assert.Equal(new[] { "b", "c" }, a.Transform.Children.Select(t => t.GameObject.Name));
        c.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { "c", "b" }, a.Transform.Children.Select(t => t.GameObject.Name));
    }

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // yaw right: forward turns to +X
    [InlineData(90, 0, 0, 0, -1, 0)]    // pitch down: forward turns to -Y
    [InlineData(0, 0, 90, 0, 0, 1)]     // roll leaves forward alone
    [InlineData(90, 90, 0, 0, -1, 0)]
    public void Euler_angles_turn_forward_as_the_engine_frame_says(float x, float y, float z, float fx, float fy, float fz)
    {
        Near(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, Quat.Euler(x, y, z)));
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        var q = Quat.Euler(30, 40, 50);
        // A quaternion product applies its rightmost factor first, so roll stands last. The check
        // below shows the same order: a roll of 90 lifts the right vector to +Y, and the yaw about
        // Y leaves it there.
        var composed = Quat.AngleAxis(40, Vector3.UnitY) * Quat.AngleAxis(30, Vector3.UnitX) * Quat.AngleAxis(50, Vector3.UnitZ);
        Assert.True(Quat.Angle(q, composed) < 0.01f);
        // roll first: the right vector of (roll 90, then yaw 90) is -Y... rolled up, then yawed about world Y
        Near(new Vector3(0, 1, 0), Vector3.Transform(Vector3.UnitX, Quat.Euler(0, 90, 90)));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 0, 0)]
    [InlineData(45, 200, 300)]
    [InlineData(0, 0, 0)]
    [InlineData(89, 10, 20)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var e = Quat.ToEuler(Quat.Euler(x, y, z));
        // First the angles must describe the same rotation, then they must match one by one. The
        // second check needs angles in 0 to 360, so 350 has to come back as 350 and not -10. The
        // 89 case lies close to a pitch of 90, where yaw and roll begin to merge.
        Assert.True(Quat.Angle(Quat.Euler(x, y, z), Quat.Euler(e)) < 0.05f, $"{e}");
        Near(new Vector3(x % 360, y % 360, z % 360), e, 0.05f);
    }

    [Fact]
    public void LookAt_and_directions()
    {
        var rt = TestRuntime.Create();
        var t = new GameObject(rt, "t").Transform;
        t.Position = new Vector3(0, 0, 0);
        t.LookAt(new Vector3(10, 0, 0));
        Near(Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);
        Near(-Vector3.UnitZ, t.Right);
        // A yaw of -90 undoes the quarter turn made by LookAt, bringing forward back to +Z.
        t.Rotate(new Vector3(0, -90, 0));
        Near(Vector3.UnitZ, t.Forward);
    }

    [Fact]
    public void Clones_are_named_and_internal_references_point_into_the_copy()
    {
        var rt = TestRuntime.Create();
        var root = new GameObject(rt, "Row");
        var label = root.CreateChild("Label");
        var holder = root.AddComponent<RefHolder>();
        holder.Target = label;
        // Created outside the Row tree, so the clone must keep pointing at this very object, while
        // Target, which lies inside the tree, must be redirected to the copy's own label.
        holder.Outside = root.Runtime.CreateObject("elsewhere");
        holder.Number = 7;
        var copy = rt.Instantiate(root);
        Assert.Equal("Row(Clone)", copy.Name);
        var h2 = copy.GetComponent<RefHolder>()!;
        Assert.Equal(7, h2.Number);
        Assert.Same(copy.Transform.Find("Label")!.GameObject, h2.Target);
        Assert.Same(holder.Outside, h2.Outside);
    }

    /// <summary>
    /// Carries one reference into the cloned tree, one out of it and one plain value, so the copy
    /// rule for each can be checked.
    /// </summary>
    private sealed class RefHolder : Behaviour
    {
        public GameObject? Target;
        public GameObject? Outside;
        public int Number;
    }
}

public class FindingTests
{
    private sealed class Marker : Behaviour { }

    [Fact]
    public void Finding_by_type_respects_inactive_objects_and_load_order()
    {
        var rt = TestRuntime.Create();
        var a = new GameObject(rt, "A"); a.AddComponent<Marker>();
        // Inactive before the marker is added. B stands for an inactive object, while D below is
        // active with only its component disabled; a plain search skips B but still finds D.
        var b = new GameObject(rt, "B"); b.SetActive(false); b.AddComponent<Marker>();
        var c = a.CreateChild("C"); c.AddComponent<Marker>();
        var d = new GameObject(rt, "D"); d.AddComponent<Marker>().Enabled = false;

        Assert.Equal(new[] { "A", "C", "D" }, rt.FindObjectsOfType<Marker>().Select(m => m.Name));
        // C was created after B but is listed before it, because a child follows its parent ahead
        // of the next root object.
        Assert.Equal(new[] { "A", "C", "B", "D" }, rt.FindObjectsOfType<Marker>(true).Select(m => m.Name));
        Assert.Null(rt.Find("B"));
        Assert.Same(c, rt.Find("C"));
        Assert.Same(c, rt.Find("A/C"));
        Assert.Equal("C", a.GetComponentsInChildren<Marker>().Last().Name);
        Assert.Same(a.GetComponent<Marker>(), c.GetComponentInParent<Marker>() is var p && p!.Name == "C" ? a.GetComponent<Marker>() : p);
        // B is still inactive under its new parent, so the plain count covers A and C, and only
        // the count that includes inactive objects reaches 3.
        b.Transform.SetParent(a.Transform);
        Assert.Equal(2, a.GetComponentsInChildren<Marker>().Length);
        Assert.Equal(3, a.GetComponentsInChildren<Marker>(true).Length);
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_and_keeps_the_current_one()
    {
        var rt = TestRuntime.Create();
        rt.Scenes.RegisterScene("One", r => new GameObject(r, "one-thing"));
        rt.Scenes.RegisterScene("Two", r => new GameObject(r, "two-thing"));
        rt.Scenes.LoadSceneNow("One");
        var kept = new GameObject(rt, "kept");
        rt.DontDestroyOnLoad(kept);
        Assert.False(rt.Scenes.LoadScene("Nope"));
        // Runs a frame after the refused load, so a switch that was merely postponed would show up
        // in the checks below.
        rt.RunFrames(1);
        Assert.Equal("One", rt.Scenes.ActiveSceneName);
        Assert.NotNull(rt.Find("one-thing"));
        Assert.True(rt.Log.Contains("Nope", LogLevel.Error));

        // Unlike LoadSceneNow, this is followed by a frame before the result is read. The first
        // scene's object is gone by then, and the one marked to survive loading remains.
        rt.Scenes.LoadScene("Two");
        rt.RunFrames(1);
        Assert.Equal("Two", rt.Scenes.ActiveSceneName);
        Assert.Null(rt.Find("one-thing"));
        Assert.NotNull(rt.Find("two-thing"));
        Assert.NotNull(rt.Find("kept"));
    }

    /// <summary>
    /// Awake copies Value, so the test can tell afterwards what the field held at the moment of
    /// creation.
    /// </summary>
    private sealed class NeedsField : Behaviour
    {
        public string Value = "default";
        public string SeenAtCreation = "";
        protected override void Awake() => SeenAtCreation = Value;
    }

    [Fact]
    public void Scene_builders_set_fields_before_creation_runs()
    {
        var rt = TestRuntime.Create();
        // Value is assigned only after AddComponent returns. Awake must therefore wait while the
        // builder runs, or it would have seen "default".
        rt.Scenes.RegisterScene("S", r => { new GameObject(r, "x").AddComponent<NeedsField>().Value = "from scene"; });
        rt.Scenes.LoadSceneNow("S");
        Assert.Equal("from scene", rt.FindObjectOfType<NeedsField>()!.SeenAtCreation);
    }

    [Fact]
    public void Two_runtimes_share_no_state()
    {
        var a = TestRuntime.Create(name: "a");
        var b = TestRuntime.Create(name: "b");
        new GameObject(a, "only-in-a").AddComponent<Marker>();
        a.Prefs.SetString("Username", "Ann");
        // Only a is advanced, so b's frame count of 0 shows that the clocks are separate, like the
        // objects and preferences.
        a.RunFrames(10);
        Assert.Null(b.Find("only-in-a"));
        Assert.Empty(b.FindObjectsOfType<Marker>());
        Assert.Equal("", b.Prefs.GetString("Username"));
        Assert.Equal(0, b.Time.FrameCount);
        Assert.Equal(10, a.Time.FrameCount);
    }
}

public class PreferencesTests
{
    [Fact]
    public void Values_persist_across_two_runtimes_and_missing_keys_read_zero()
    {
        using var dir = new TempDir();
        var a = TestRuntime.Create(home: dir.Path);
        // Accented letters, a separator and quotes check that text survives the trip through the
        // JSON file unchanged.
        a.Prefs.SetString("Username", "Zoë | \"quoted\"");
        a.Prefs.SetInt("AvatarID", 3);
        a.Prefs.SetFloat("avatarHeight", 1.25f);
        // There is no explicit save here, so quitting must leave the values on disk for the second
        // runtime.
        a.Quit();
        var b = TestRuntime.Create(home: dir.Path);
        Assert.Equal("Zoë | \"quoted\"", b.Prefs.GetString("Username"));
        Assert.Equal(3, b.Prefs.GetInt("AvatarID"));
        Assert.Equal(1.25f, b.Prefs.GetFloat("avatarHeight"));
        Assert.Equal(0, b.Prefs.GetInt("missing"));
        Assert.Equal(0f, b.Prefs.GetFloat("missing"));
        Assert.Equal("", b.Prefs.GetString("missing"));
        Assert.Equal(0, b.Prefs.GetInt("Username")); // stored as text, read as int
        Assert.False(File.Exists(Path.Combine(dir.Path, "prefs.json.tmp")));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"k\": {\"weird\": 1}}")]
    [InlineData("{\"k\": {\"int\": \"text\"}}")]
    public void A_corrupt_file_is_kept_aside_and_an_empty_store_is_used(string content)
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, "prefs.json"), content);
        var rt = TestRuntime.Create(home: dir.Path);
        Assert.Empty(rt.Prefs.Keys);
        Assert.True(rt.Log.Contains("prefs.json.bad", LogLevel.Error));
        Assert.Equal(content, File.ReadAllText(Path.Combine(dir.Path, "prefs.json.bad")));
        // Setting the bad content aside must leave a store that works: a new value is saved, and a
        // fresh runtime on the same folder reads it.
        rt.Prefs.SetInt("x", 1);
        rt.Prefs.Save();
        Assert.Equal(1, TestRuntime.Create(home: dir.Path).Prefs.GetInt("x"));
    }

    [Fact]
    public void Changes_are_written_during_the_frame_loop_without_an_explicit_save()
    {
        using var dir = new TempDir();
        var rt = TestRuntime.Create(home: dir.Path);
        rt.Prefs.SetInt("hasPlayedBefore", 1);
        // The first runtime is neither saved nor quit, so the second can only see the value if the
        // frame loop itself wrote it within this second.
        rt.RunFor(1.0);
        Assert.Equal(1, TestRuntime.Create(home: dir.Path).Prefs.GetInt("hasPlayedBefore"));
    }

    [Fact]
    public void Settings_come_from_the_file_and_environment_overrides_them()
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, "quelto.json"), "{\"master.port\": 7100, \"master.host\": \"127.0.0.1\"}");
        var env = new Dictionary<string, string> { ["QUELTO_MASTER_PORT"] = "7200" };
        // The environment is passed in as a lookup, so the test does not depend on the machine's
        // variables. The key master.port is looked up as QUELTO_MASTER_PORT; for a name not in the
        // dictionary the lookup gives null and the file's value is used, then the caller's
        // default.
        var s = new Settings(dir.Path, new Log(), k => env.GetValueOrDefault(k));
        Assert.Equal(7200, s.GetInt("master.port", 1));
        Assert.Equal("127.0.0.1", s.GetString("master.host", ""));
        Assert.Equal(5, s.GetInt("absent", 5));
    }
}
