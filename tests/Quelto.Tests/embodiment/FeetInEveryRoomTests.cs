/*
 * Joins two clients to each listed room and checks one player's figure as the other client sees
 * it. The head pose is scripted on Ann's client, the room runs long enough for it to reach Bob,
 * and Bob's copy is found by network id. Rays in Bob's own physics world then give the floor under
 * each foot, so the check needs no known floor height per room.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Engine;
using Quelto.Tests.Core.Profile;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment;

/// <summary>Where each room puts people in, their figures stand on the floor there, as others see them.</summary>
public class FeetInEveryRoomTests
{
    /// <summary>
    /// A scene added here is run through the whole test as a case of its own.
    /// </summary>
    public static TheoryData<string> Rooms => new()
    {
        GlobalSettings.ConferenceScene, GlobalSettings.MorvaneScene, GlobalSettings.RolePlayScene, GlobalSettings.RektoratsScene,
        GlobalSettings.BarScene, GlobalSettings.MobileFloodScene, GlobalSettings.ScoutScene, GlobalSettings.MatrixScene,
    };

    [Theory]
    [MemberData(nameof(Rooms))]
    public void Both_feet_of_a_newcomer_stand_on_the_floor_under_the_body(string scene)
    {
        var room = new RoomFixture(scene: scene);
        var ann = room.Join("Ann");
        var bob = room.Join("Bob");
        ann.Script().Device(XRNode.Head).Position = new Vector3(0, 1.62f, 0);
        room.RunForSeconds(2);
        // The network id is the same on both clients, while the game objects are separate per
        // runtime, so it is the link from Ann's player to Bob's copy.
        uint id = RoomFixture.LocalPlayer(ann).netId;
        var copy = bob.FindObjectsOfType<Quelto.Net.NetworkIdentity>().First(i => i.netId == id);
        var sk = copy.GetComponentInChildren<HumanoidSkeleton>()!;
        foreach (var foot in new[] { sk.LeftFoot!, sk.RightFoot! })
        {
            // Starting 0.5 m above the foot lets the ray find the floor even when the foot has
            // sunk into it; 3 m of length reaches 2.5 m below the foot. Triggers are ignored
            // because they are not ground.
            Assert.True(bob.Physics().Raycast(foot.Position + new Vector3(0, 0.5f, 0), -Vector3.UnitY, out var hit, 3f, LayerMask.DefaultRaycastLayers, QueryTriggerInteraction.Ignore), $"no floor under {foot.Position}");
            Assert.InRange(foot.Position.Y - hit.Point.Y, HumanoidSkeleton.Default.Ankle - 0.03f, HumanoidSkeleton.Default.Ankle + 0.03f);
        }
        // Feet can be right while the body sinks, so the hips must also be over 0.7 m above the
        // mean height of both feet.
        Assert.True(sk.Hips!.Position.Y - (sk.LeftFoot!.Position.Y + sk.RightFoot!.Position.Y) / 2 > 0.7f, $"standing, not squatting: hips {sk.Hips.Position.Y}");
        LogAssert.NoUnexpectedErrors(new[] { room.Server, ann, bob });
    }
}
