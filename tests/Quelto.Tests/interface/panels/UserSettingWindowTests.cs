/*
 * Checks that the settings window and the player's stored preferences stay in step in both
 * directions. Build fills the preferences, makes a small rig and a canvas, and wires sliders and
 * toggles to the window's handlers. Each test then runs one frame, in which the window loads its
 * values, before anything is read. From there a test moves a control and looks at the key it wrote
 * and at the rig part it drives. The runtime, window, profile and event list are fields, made
 * afresh for each test case because xUnit builds a new instance per case.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Interface;
using Quelto.TestKit;

namespace Quelto.Tests.Interface.Panels;

/// <summary>The settings window wired as the player's windows wire it, over a small profile with its rig parts.</summary>
public class UserSettingWindowTests
{
    private readonly Runtime rt = TestRuntime.Create(RuntimePlatform.Android);
    private UserSettingWindow window = null!;
    private PlayerLocalVar profile = null!;
    /// <summary>
    /// Names of the controls whose change event fired, in order. A value set silently leaves no
    /// entry, which is how the tests tell silent loading from loading through the handlers.
    /// </summary>
    private readonly List<string> reapplied = new();

    private void Build(Action<Preferences>? stored = null)
    {
        // Runs before the window exists, because the window reads the preferences when it starts.
        // Without a callback nothing is stored, as on a first run.
        stored?.Invoke(rt.Prefs);
        // Held until the method returns, so the components start only once every reference below
        // has been assigned.
        using var _ = rt.Lifecycle.DeferCreation();
        var rig = new GameObject(rt, "Rig");
        profile = rig.AddComponent<PlayerLocalVar>();
        profile.Enabled = false; // applied here only through the window
        profile.comfortVignette = rig.CreateChild("Eye").AddComponent<ComfortVignette>();
        profile.locomotionListener = rig.CreateChild("Locomotion System").AddComponent<LocomotionListener>();
        profile.controllerModel_L = rig.CreateChild("Left Model").AddComponent<LeftControllerModelReference>();
        profile.controllerModel_R = rig.CreateChild("Right Model").AddComponent<RightControllerModelReference>();
        profile.FBXmodel = rig.CreateChild("Avatar").Transform;

        var canvas = UIFactory.WorldCanvas(rt, "Settings", new Vector2(500, 500));
        window = canvas.GameObject.AddComponent<UserSettingWindow>();
        window.playerLocalVar = profile;
        Slider S(string name, float min, float max, Action handler)
        {
            // The slider starts at its minimum, so loading any stored value above that is a real
            // change.
            var s = UIFactory.Slider(canvas.Transform, name, Vector2.Zero, new Vector2(300, 20), min, max, min);
            // The event's value is dropped: the handler takes no argument and has to read the
            // control through the window's own field, so the fields must be assigned before an
            // event fires. Logging first records the event even if the handler throws.
            s.onValueChanged.AddListener(_ => { reapplied.Add(name); handler(); });
            return s;
        }
        window.UserHeight_slider = S("height", -100, 300, window.UserHeight_isSlided);
        window.vignetteAngular_slider = S("angular", 0, 1, window.TunnelingAngular_isSlided);
        window.vignetteLinear_slider = S("linear", 0, 1, window.TunnelingAcceleration_isSlided);
        window.SpeedAcceleration_slider = S("move", 0, 20, window.Acceleration_isSlided);
        window.SpeedRotation_slider = S("turn", 0, 180, window.Rotation_isSlided);
        Toggle T(string name, Action handler)
        {
            var t = UIFactory.Toggle(canvas.Transform, name, name, Vector2.Zero, new Vector2(200, 30));
            t.onValueChanged.AddListener(_ => { reapplied.Add(name); handler(); });
            return t;
        }
        window.ShowControllerObject_Toggle = T("show", window.ShowController);
        window.ShowControllerInfo_Toggle = T("info", window.ShowControllerInfo);
    }

    private static void Returning(Preferences p)
    {
        // The five numbers differ from one another and from their sliders' minimums, and the two
        // toggles are stored as opposites, so a control bound to the wrong key gives a wrong
        // reading.
        p.SetFloat(PrefDataList.avatarHeight, 0.9f);
        p.SetFloat(PrefDataList.vignetteAngular, 0.25f);
        p.SetFloat(PrefDataList.vignetteLinear, 0.75f);
        p.SetFloat(PrefDataList.playerAccelerationSpeed, 6f);
        p.SetFloat(PrefDataList.playerRotationSpeed, 45f);
        p.SetInt(PrefDataList.showController, 1);
        p.SetInt(PrefDataList.InfoController, 0);
    }

    [Fact]
    public void Opening_shows_the_stored_profile_height_and_toggles_silently_the_other_sliders_through_their_handlers()
    {
        Build(Returning);
        rt.RunFrames(1);
        // The slider shows the scale times 200 minus 35, so the stored 0.9 appears as 145.
        Assert.Equal(0.9f * 200 - 35, window.UserHeight_slider!.value, 3);
        Assert.Equal(0.25f, window.vignetteAngular_slider!.value);
        Assert.Equal(0.75f, window.vignetteLinear_slider!.value);
        Assert.Equal(6f, window.SpeedAcceleration_slider!.value);
        Assert.Equal(45f, window.SpeedRotation_slider!.value);
        Assert.True(window.ShowControllerObject_Toggle!.isOn);
        Assert.False(window.ShowControllerInfo_Toggle!.isOn);
        // Height and both toggles are absent because loading them raised no event; the other four
        // ran their handlers in this order.
        Assert.Equal(new[] { "angular", "linear", "move", "turn" }, reapplied);
        // the handlers stored the same values and applied them
        Assert.Equal(0.75f, rt.Prefs.GetFloat(PrefDataList.vignetteLinear));
        Assert.Equal(0.75f, profile.comfortVignette!.AccelerationStrength);
        Assert.Equal(6f, profile.locomotionListener!.moveSpeed);
        Assert.Equal(45f, profile.locomotionListener.turnSpeed);
    }

    [Fact]
    public void A_first_run_shows_the_avatars_own_height_and_writes_neither_height_nor_controller_keys()
    {
        Build();
        rt.RunFrames(1);
        // Nothing is stored, so the avatar's own scale of 1 is shown: 1 * 200 - 35 = 165.
        Assert.Equal(165f, window.UserHeight_slider!.value);
        Assert.False(window.ShowControllerObject_Toggle!.isOn);
        foreach (var key in new[] { PrefDataList.avatarHeight, PrefDataList.showController, PrefDataList.InfoController })
            Assert.False(rt.Prefs.HasKey(key), key);
    }

    /// <summary>
    /// The stored height is (slider + 35) / 200: 0 gives 0.175, 165 gives 1 and 205 gives 1.2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.175f)]
    [InlineData(165f, 1f)]
    [InlineData(205f, 1.2f)]
    public void The_height_slider_stores_the_lobby_menus_encoding_and_rescales_the_avatar(float slider, float stored)
    {
        Build(Returning);
        rt.RunFrames(1);
        window.UserHeight_slider!.value = slider;
        Assert.Equal(stored, rt.Prefs.GetFloat(PrefDataList.avatarHeight), 4);
        // Compared without a tolerance, so the window must encode exactly as the shared converter
        // does.
        Assert.Equal(PlayerSetting.SliderToHeight(slider), rt.Prefs.GetFloat(PrefDataList.avatarHeight));
        // The preference is checked right after the change, but the avatar's scale only after 1.2
        // seconds, which leaves time for the rescaling.
        rt.RunFor(1.2);
        Assert.Equal(new Vector3(stored), profile.FBXmodel!.LocalScale);
    }

    [Fact]
    public void Each_control_writes_its_key_and_reapplies_it_at_once()
    {
        Build(Returning);
        rt.RunFrames(1);
        // No frame runs from here to the end of the test, so storing and reapplying must both
        // happen inside the change event itself.
        window.vignetteAngular_slider!.value = 0.6f;
        Assert.Equal(0.6f, rt.Prefs.GetFloat(PrefDataList.vignetteAngular));
        Assert.Equal(0.6f, profile.comfortVignette!.AngularVelocityStrength);
        window.SpeedAcceleration_slider!.value = 12f;
        window.SpeedRotation_slider!.value = 90f;
        Assert.Equal(12f, rt.Prefs.GetFloat(PrefDataList.playerAccelerationSpeed));
        Assert.Equal(12f, profile.locomotionListener!.moveSpeed);
        Assert.Equal(90f, profile.locomotionListener.turnSpeed);

        // the toggles store integers, and either reapplies both controller settings
        window.ShowControllerObject_Toggle!.isOn = false;
        Assert.Equal(0, rt.Prefs.GetInt(PrefDataList.showController));
        Assert.False(profile.controllerModel_L!.GameObject.ActiveSelf);
        Assert.False(profile.controllerModel_R!.GameObject.ActiveSelf);
        window.ShowControllerInfo_Toggle!.isOn = true;
        Assert.Equal(1, rt.Prefs.GetInt(PrefDataList.InfoController));
        window.ShowControllerObject_Toggle.isOn = true;
        Assert.Equal(1, rt.Prefs.GetInt(PrefDataList.showController));
        Assert.True(profile.controllerModel_L.GameObject.ActiveSelf);
    }
}
