using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment.Content.Flood;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Scenes;
using Quelto.TestKit;
using Step = Quelto.Embodiment.Content.Flood.MobileFloodTutorialManager.tutorStep;

namespace Quelto.Tests.Embodiment.Content.Flood;

/// <summary>
/// The training as the riverside scene builds it: parts are "held" (made kinematic, as a hand holds them)
/// and laid at their place points, and the tools do their work by contact.
/// </summary>
public class FloodSceneTests
{
    private sealed class Site
    {
        public readonly Runtime Rt = TestRuntime.Create(RuntimePlatform.Android);
        public readonly MobileFloodTutorialManager Manager;
        public readonly MobileFloodSceneUI Panel;

        public Site()
        {
            QueltoScenes.RegisterAll(Rt);
            Rt.Scenes.LoadSceneNow(GlobalSettings.MobileFloodScene);
            Rt.RunFrames(3);
            Manager = Rt.FindObjectOfType<MobileFloodTutorialManager>()!;
            Panel = Rt.FindObjectOfType<MobileFloodSceneUI>(true)!;
        }

        public GameObject Obj(string name) => Rt.Find(name) ?? throw new InvalidOperationException(name);

        public void Hold(GameObject go, Vector3 at)
        {
            var rb = go.GetComponent<Rigidbody>()!;
            rb.IsKinematic = true;
            rb.Velocity = Vector3.Zero;
            go.Transform.Position = at;
        }

        /// <summary>Holds a tool so that its tip lies on <paramref name="target"/>.</summary>
        public void Touch(string tool, string tip, Vector3 target)
        {
            var t = Obj(tool);
            var offset = t.Transform.Position - Obj(tip).Transform.Position;
            Hold(t, target + offset);
        }
    }

    [Fact]
    public void The_scene_holds_the_training_wired_to_its_parts()
    {
        var s = new Site();
        Assert.NotNull(s.Manager);
        Assert.NotNull(s.Manager.videoContainer);
        Assert.Equal(4, s.Manager.component_plugsList.Count);
        Assert.Equal(8, s.Manager.component_screwsList.Count);
        Assert.Equal(3, s.Manager.component_barsList.Count); // two bars and the stop log
        Assert.Same(s.Obj("FloodTutorialCanvas").Transform, s.Panel.Transform.Parent);
        Assert.False(s.Panel.flood!.ActiveSelf);
        Assert.Equal(0, s.Manager.currentStep);
        var ghost = s.Rt.FindObjectOfType<GhostHelper>()!;
        Assert.Same(s.Rt.FindObjectOfType<TheRoomService>(), ghost.theRoomService); // built later than the ghost, found once running
        Assert.False(ghost.ghost!.ActiveSelf);
        LogAssert.NoUnexpectedErrors(s.Rt);
    }

    [Fact]
    public void Placing_every_part_at_its_place_point_with_the_tools_finishes_the_training()
    {
        var s = new Site();
        var button = s.Rt.Find("Start Button")!.GetComponent<Button>()!;
        button.onClick.Invoke();
        s.Rt.RunFor(2.5);
        Assert.Equal((int)Step.RemovePlugs, s.Manager.currentStep);
        Assert.True(s.Manager.componentFoundation_1!.info_removePlugs!.GameObject.ActiveSelf);

        for (int f = 0; f < 2; f++)
        {
            for (int k = 0; k < 2; k++)
            {
                var plug = s.Obj($"Plug_{f}_{k}");
                s.Touch("Power Screwdriver", "Screwdriver Bit", plug.Transform.Position + new Vector3(0, 0.03f, 0));
                s.Rt.RunUntil(() => plug.GetComponent<Component_Plug>()!.isAlreadyOut(), 600);
                Assert.True(plug.GetComponent<Component_Plug>()!.isAlreadyOut());
                s.Hold(s.Obj("Power Screwdriver"), new Vector3(-5.5f, 1.5f, 3.2f));
                s.Hold(plug, new Vector3(-3f + f + k * 0.3f, 0.2f, 10f)); // taken away
            }
            s.Rt.RunFrames(3);
            Assert.True(s.Manager.componentFoundation_1!.info_attachSupportColumn!.GameObject.ActiveSelf == (f == 1));

            s.Hold(s.Obj($"Column_{f}"), FloodTraining.ColumnPoint(f));
            for (int k = 0; k < 4; k++)
            {
                var screw = s.Obj($"Screw_{f}_{k}");
                s.Hold(screw, FloodTraining.ScrewPoint(f, k));
                s.Rt.RunFrames(2);
                // the bit follows the screw down as it sinks
                Assert.True(s.Rt.RunUntil(() =>
                {
                    s.Touch("Power Screwdriver", "Screwdriver Bit", screw.Transform.Position);
                    return screw.GetComponent<Component_Screw>()!.isAlreadyScrewed();
                }, 600));
                s.Hold(s.Obj("Power Screwdriver"), new Vector3(-5.5f, 1.5f, 3.2f));
            }
            s.Rt.RunFrames(3);
            var rubber = s.Obj($"Column_{f}").Transform.Find("Column Rubber")!;
            s.Touch("Oil Spray Can", "Spray Nozzle", rubber.Position);
            Assert.True(s.Rt.RunUntil(() => s.Obj($"Column_{f}").GetComponent<Component_Columns>()!.isOiled(), 600));
            s.Hold(s.Obj("Oil Spray Can"), new Vector3(-5.2f, 1.5f, 2.8f));
            s.Rt.RunFrames(3);
        }
        Assert.Equal((int)Step.AttachStopLogs, s.Manager.currentStep);

        s.Hold(s.Obj("StopLog"), FloodTraining.StopLogPoint);
        s.Rt.RunFor(3.2);
        Assert.Equal((int)Step.AttachBars, s.Manager.currentStep);
        s.Hold(s.Obj("Bar_0"), FloodTraining.BarPoint);
        s.Rt.RunFor(3.2);
        Assert.Equal((int)Step.Finish, s.Manager.currentStep);
        Assert.Contains(s.Rt.Log.Entries, e => e.Text == MobileFloodTutorialManager.FinishedLine);

        s.Rt.Find("Reset Button")!.GetComponent<Button>()!.onClick.Invoke();
        s.Rt.RunFrames(3);
        Assert.Equal((int)Step.RemovePlugs, s.Manager.currentStep);
        Assert.Equal(FloodTraining.PlugPoint(1, 0), s.Obj("Plug_1_0").Transform.Position);
        Assert.Equal(new Vector3(-6f, 1.3f, 3.2f), s.Obj("StopLog").Transform.Position);
        Assert.False(s.Manager.stopLogDetector!.isCollided);
        LogAssert.NoUnexpectedErrors(s.Rt);
    }
}
