using System.Numerics;
using Quelto.Embodiment.Content.Flood;
using Quelto.Engine;
using Quelto.Scenes;
using Quelto.Tests.Embodiment.Content.Flood;
using Quelto.TestKit;

namespace Quelto.Window.Tests;

/// <summary>
/// The flood-barrier training played with the simulated headset's hands in a real window: pictures of it under
/// way and finished. Drawing every frame of the whole training takes minutes, so it runs only when asked:
/// QUELTO_SCREENSHOTS names the folder that keeps the pictures (docs/screenshots holds a set).
/// </summary>
[Collection("window")]
public sealed class FloodTrainingWindowTests
{
    private static readonly Vector3 Barrier = new(0, 0.3f, FloodTraining.LineZ);

    [Fact]
    public void The_training_under_way_and_finished_is_drawn_in_the_window()
    {
        var keep = Environment.GetEnvironmentVariable("QUELTO_SCREENSHOTS");
        if (string.IsNullOrEmpty(keep) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        using var dir = new TempDir();
        WindowHost? host = null;
        var s = new FloodSite(rt =>
        {
            host = new WindowHost(rt, new WindowHostOptions { Width = 1280, Height = 720, Input = false, FrameRate = 0, Audio = false, Resizable = false });
            host.Open();
        });
        try
        {
            var shots = new List<string>();
            void Shot(string name)
            {
                var target = name switch
                {
                    "started" => s.Obj("Flood Training Panel").Transform.Position,
                    "one-bar-laid" or "finished" => Barrier,
                    "carrying-a-column" => s.Eye.Position + new Vector3(0.2f, -0.5f, 1.5f),
                    _ => Vector3.Lerp(s.HandOf(XRNode.RightHand).Position, s.Eye.Position + new Vector3(0, -1.2f, 0.9f), 0.3f),
                };
                s.LookAt(target);
                s.Frames(3);
                var path = Path.Combine(dir.Path, $"flood-training-{shots.Count + 1}-{name}.png");
                Assert.True(host!.SaveScreenshot(path), path);
                shots.Add(path);
                s.Head(Quaternion.Identity);
                s.Frames(1);
            }

            FloodPlay.BuildTheWholeBarrier(s, Shot);
            s.Seconds(0.5);
            Shot("finished");
            s.WalkTo(FloodPlay.PanelSpot);
            Shot("started"); // the panel once more: the step line says the barrier is built
            File.Move(shots[^1], shots[^1].Replace("started", "finished-panel"));
            shots[^1] = shots[^1].Replace("started", "finished-panel");

            Assert.Equal("Finished: the barrier is built", s.Obj("Step Text").GetComponent<Quelto.Engine.UI.TextLabel>()!.Text);
            foreach (var shot in shots)
            {
                var image = new Texture2D(1, 1);
                Assert.True(image.LoadImage(File.ReadAllBytes(shot)), shot);
                Assert.Equal((1280, 720), (image.Width, image.Height));
                // a drawn room, not a blank or one-colour view
                var colours = new HashSet<(int, int, int)>();
                for (int y = 0; y < image.Height; y += 24)
                    for (int x = 0; x < image.Width; x += 24)
                    {
                        var c = image.GetPixel(x, y);
                        colours.Add(((int)(c.R * 8), (int)(c.G * 8), (int)(c.B * 8)));
                    }
                Assert.True(colours.Count > 20, $"{shot} shows only {colours.Count} colours");
                System.IO.Directory.CreateDirectory(keep);
                File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), overwrite: true);
            }
            s.NoErrors();
        }
        finally
        {
            host?.Dispose();
        }
    }
}
