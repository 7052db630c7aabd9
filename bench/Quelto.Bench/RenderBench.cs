using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Scenes;
using Quelto.Window;

namespace Quelto.Bench;

/// <summary>
/// Frames per second of the window host at 1280×720 on a busy room: 20 avatars with name labels, 200 primitives
/// and 4 world canvases with buttons. The first line sets it beside the same room with canvases off (the ratio is
/// what canvases cost); the second beside Raylib drawing the room's same meshes at the same places straight from a
/// loop with its default material (what the host's scene walk, lighting, sky, labels, canvases and the view it keeps
/// for capture cost); the third sets the same still room, shown by a window that keeps a view nothing in it changed,
/// beside drawing it every frame (what a still screen saves). Needs a display: run under xvfb-run where there is none.
/// </summary>
internal static class RenderBench
{
    private const int Width = 1280, Height = 720;
    private const int Avatars = 20, Primitives = 200, Canvases = 4;
    private const double Seconds = 3.0;
    private const int Rounds = 6;
    private const int StaticBatchFrames = StaticBatches.StillFrames;

    [ModuleInitializer]
    internal static void RegisterCases() => Program.Register("render", Run);

    private static void Run(Report report)
    {
        var rt = new Runtime(new RuntimeOptions { Clock = new ManualClock(), Name = "bench", Platform = RuntimePlatform.WindowsPlayer });
        var host = new WindowHost(rt, new WindowHostOptions { Width = Width, Height = Height, FrameRate = 0, Input = false, Audio = false, Resizable = false });
        try { host.Open(); }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"render: skipped, {e.Message}");
            return;
        }
        double withCanvases, withoutCanvases, raw, still;
        try
        {
            BuildRoom(rt);
            using var rawScene = new RawRaylib(rt);
            // the machine may be busy with other work: take the three in turns, so each sees the same load
            var clock = (ManualClock)rt.Time.Clock;
            // past the frames after which still pieces are joined, so what is measured (and shown) is the room at rest
            for (int i = 0; i < 2 * StaticBatchFrames; i++) { clock.Advance(1f / 60f); host.RunFrame(); }
            // QUELTO_BENCH_SCREENSHOT=file.png shows what was measured
            if (Environment.GetEnvironmentVariable("QUELTO_BENCH_SCREENSHOT") is { Length: > 0 } shot) host.SaveScreenshot(shot);
            var frames = new long[4];
            var time = new double[4];
            for (int round = 0; round < Rounds; round++)
                for (int mode = 0; mode < 4; mode++)
                {
                    host.DrawCanvases = mode != 1;
                    // drawing is what is measured, except in the last mode: the still room as a window keeps it
                    host.KeepStillViews = mode == 3;
                    Action frame = mode == 2 ? rawScene.Frame : () => { clock.Advance(1f / 60f); host.RunFrame(); };
                    for (int i = 0; i < 5; i++) frame();
                    var sw = Stopwatch.StartNew();
                    while (sw.Elapsed.TotalSeconds < Seconds / Rounds) { frame(); frames[mode]++; }
                    time[mode] += sw.Elapsed.TotalSeconds;
                }
            withCanvases = frames[0] / time[0];
            withoutCanvases = frames[1] / time[1];
            raw = frames[2] / time[2];
            still = frames[3] / time[3];
            host.DrawCanvases = true;
        }
        finally { host.Dispose(); }
        report.Line($"render.fps_{Avatars}_avatars_{Primitives}_primitives_{Canvases}_canvases_1280x720(limit=same_scene_canvases_off)", withCanvases, withoutCanvases, "frames/s");
        report.Line("render.fps_whole_room(limit=raw_raylib_loop_same_meshes)", withCanvases, raw, "frames/s");
        // a still screen: how many frames a second the window could show when nothing changes (its view kept)
        report.Line("render.fps_still_room_view_kept(limit=same_room_drawn_each_frame)", still, withCanvases, "frames/s");
    }

    private static void BuildRoom(Runtime rt)
    {
        using var _ = rt.Lifecycle.DeferCreation();
        var cam = new GameObject(rt, "Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 1.7f, -9);
        cam.Transform.EulerAngles = new Vector3(8, 0, 0);
        var sun = new GameObject(rt, "Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
        sun.Intensity = 0.8f;
        foreach (var x in new[] { -4f, 4f })
        {
            var lamp = new GameObject(rt, "Lamp").AddComponent<Light>();
            lamp.Transform.Position = new Vector3(x, 3, 2);
            lamp.Range = 8;
        }
        var floor = rt.CreatePrimitive(PrimitiveType.Plane, "Floor", new Color(0.55f, 0.5f, 0.45f));
        floor.Transform.LocalScale = new Vector3(2, 1, 2);

        // the room: a grid of furniture-sized primitives
        var kinds = new[] { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Capsule };
        for (int i = 0; i < Primitives; i++)
        {
            var kind = kinds[i % kinds.Length];
            var go = rt.CreatePrimitive(kind, $"Prop {i}", Color.HSVToRGB(i / (float)Primitives, 0.5f, 0.85f));
            int row = i / 20, col = i % 20;
            go.Transform.Position = new Vector3(-9.5f + col, 0.25f, -2 + row * 1.2f);
            go.Transform.LocalScale = new Vector3(0.4f);
        }
        for (int i = 0; i < Avatars; i++)
        {
            var a = new GameObject(rt, $"Avatar {i}");
            a.AddComponent<MeshFilter>().SharedMesh = AvatarMeshes.Build(i % AvatarMeshes.Count);
            a.AddComponent<MeshRenderer>().SharedMaterial = new Material("Avatar", Color.White);
            a.Transform.Position = new Vector3(-7 + (i % 10) * 1.5f, 0, -5 + (i / 10) * 1.5f);
            a.Transform.EulerAngles = new Vector3(0, 180 + (i * 37) % 60 - 30, 0);
            var label = new GameObject(rt, "Name", a.Transform).AddComponent<TextMesh>();
            label.Text = $"Participant {i + 1}";
            label.CharacterSize = 0.12f;
            label.Transform.LocalPosition = new Vector3(0, 2.0f, 0);
        }
        for (int i = 0; i < Canvases; i++)
        {
            var canvas = UIFactory.WorldCanvas(rt, $"Panel {i}", new Vector2(800, 500), 0.003f);
            canvas.Transform.Position = new Vector3(-4.5f + i * 3f, 2.2f, 4);
            UIFactory.Image(canvas.Transform, "Background", Vector2.Zero, new Vector2(800, 500), new Color(0.93f, 0.94f, 0.96f));
            UIFactory.Text(canvas.Transform, "Title", $"Panel {i + 1}: room controls", new Vector2(0, 190), new Vector2(760, 60), 40);
            for (int b = 0; b < 6; b++)
                UIFactory.Button(canvas.Transform, $"Button {b}", $"Action {b + 1}", new Vector2(-250 + (b % 3) * 250, 40 - (b / 3) * 120), new Vector2(220, 90));
        }
        EventSystem.Ensure(rt);
    }
}

/// <summary>
/// The floor of what drawing the room can cost here: Raylib alone, in the window that is open, drawing the room's own
/// meshes (uploaded as the window host uploads them) where the room has them, each with Raylib's default material in
/// its colour, from the room's camera, straight from a loop: no sky, labels, canvases or lighting.
/// </summary>
internal sealed class RawRaylib : IDisposable
{
    private readonly MeshCache uploads = new();
    private readonly Raylib_cs.Material material;
    private readonly Raylib_cs.Camera3D camera;
    private readonly List<(Raylib_cs.Mesh[] parts, Matrix4x4 model, Raylib_cs.Color color)> items = new();

    public RawRaylib(Runtime rt)
    {
        material = Raylib_cs.Raylib.LoadMaterialDefault();
        var cam = Camera.Main(rt) ?? throw new InvalidOperationException("the room has no camera");
        camera = Space.ToRaylibCamera(cam);
        foreach (var r in rt.FindObjectsOfType<MeshRenderer>())
        {
            var mesh = r.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh == null || mesh.VertexCount == 0) continue;
            items.Add((uploads.Get(mesh), Space.ToRaylibModel(r.Transform.LocalToWorldMatrix), Space.ToRaylib(r.SharedMaterial?.Color ?? Color.White)));
        }
    }

    public int Meshes => items.Count;

    public unsafe void Frame()
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        Raylib_cs.Raylib.BeginMode3D(camera);
        foreach (var (parts, model, color) in items)
        {
            material.Maps[(int)Raylib_cs.MaterialMapIndex.Albedo].Color = color;
            foreach (var p in parts) Raylib_cs.Raylib.DrawMesh(p, material, model);
        }
        Raylib_cs.Raylib.EndMode3D();
        Raylib_cs.Raylib.EndDrawing();
    }

    public unsafe void Dispose()
    {
        uploads.Dispose();
        Raylib_cs.Raylib.MemFree(material.Maps);
    }
}
