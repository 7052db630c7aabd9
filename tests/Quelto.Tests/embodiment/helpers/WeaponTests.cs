/*
 * Checks with a scripted controller that a grabbable weapon logs one shot per trigger pull, and
 * none before it is held or once it is disabled. Hand device and gun share the point (0, 1, 0), so
 * closing the grip takes hold of the gun. Shots are counted from the log.
 */
using System.Numerics;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.TestKit;
using Xunit;

namespace Quelto.Tests.Embodiment.Helpers;

public class WeaponTests
{
    [Fact]
    public void Each_pull_of_the_holders_trigger_fires_once_and_a_disabled_weapon_stays_quiet()
    {
        var rt = TestRuntime.Create(RuntimePlatform.Android);
        var hand = new GameObject(rt, "Hand");
        hand.AddComponent<TrackedPoseDriver>().Node = XRNode.RightHand;
        hand.AddComponent<XRController>().ControllerNode = XRNode.RightHand;
        hand.AddComponent<XRDirectInteractor>();
        var gun = new GameObject(rt, "Gun");
        gun.Transform.Position = new Vector3(0, 1, 0);
        gun.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.1f, 0.2f);
        gun.AddComponent<Rigidbody>();
        gun.AddComponent<XRGrabInteractable>();
        var weapon = gun.AddComponent<Weapon>();
        var device = rt.Script().Device(XRNode.RightHand);
        device.Position = new Vector3(0, 1, 0);
        rt.RunFrames(2);
        int Fired() => rt.Log.Entries.Count(e => e.Text == "Fire!!");

        device.SetAxis(XRAxis.Trigger, 1f);   // not held yet
        rt.RunFrames(2);
        Assert.Equal(0, Fired());
        device.SetAxis(XRAxis.Trigger, 0f);
        device.SetAxis(XRAxis.Grip, 1f);
        rt.RunFrames(1);
        // The trigger stays down for three frames, so a weapon that fired on each frame would log
        // three shots. The count is cumulative, hence 1, then 2.
        foreach (int expected in new[] { 1, 2 })
        {
            device.SetAxis(XRAxis.Trigger, 1f);
            rt.RunFrames(3);
            device.SetAxis(XRAxis.Trigger, 0f);
            rt.RunFrames(1);
            Assert.Equal(expected, Fired());
        }

        // The grip is still closed, so the disabled component is the only thing that can silence
        // this pull.
        weapon.Enabled = false;
        device.SetAxis(XRAxis.Trigger, 1f);
        rt.RunFrames(2);
        Assert.Equal(2, Fired());
    }
}
