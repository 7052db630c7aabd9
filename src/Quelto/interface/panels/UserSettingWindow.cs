using Quelto.Core;
using Quelto.Core.Utilities;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Interface;

/// <summary>
/// The settings window of the menu bar: height, the two comfort vignettes, move and turn speeds, and whether the
/// controllers and their help are shown. Each control stores its preference the moment it changes (the same keys
/// and encodings as the lobby's profile menu) and has the local player's profile apply it at once.
/// </summary>
public sealed class UserSettingWindow : Behaviour
{
    public Slider? UserHeight_slider;
    public Slider? vignetteAngular_slider;
    public Slider? vignetteLinear_slider;
    public Slider? SpeedAcceleration_slider;
    public Slider? SpeedRotation_slider;
    public Toggle? ShowControllerObject_Toggle;
    public Toggle? ShowControllerInfo_Toggle;
    public PlayerLocalVar? playerLocalVar;

    private Preferences Prefs => Runtime.Prefs;

    protected override void Start() => LoadUp_theUserSetting();

    /// <summary>Shows the stored profile: height and toggles silently, the other sliders through their normal setter.</summary>
    public void LoadUp_theUserSetting()
    {
        ProfileControls.Load(Prefs, UserHeight_slider, vignetteAngular_slider, vignetteLinear_slider, SpeedAcceleration_slider, SpeedRotation_slider,
            ShowControllerObject_Toggle, ShowControllerInfo_Toggle);
    }

    public void UserHeight_isSlided() => ProfileControls.StoreHeight(Prefs, UserHeight_slider, playerLocalVar);

    public void TunnelingAngular_isSlided()
        => ProfileControls.StoreValue(Prefs, vignetteAngular_slider, PrefDataList.vignetteAngular, playerLocalVar == null ? null : playerLocalVar.LoadTunnelling_AngularSetting);

    public void TunnelingAcceleration_isSlided()
        => ProfileControls.StoreValue(Prefs, vignetteLinear_slider, PrefDataList.vignetteLinear, playerLocalVar == null ? null : playerLocalVar.LoadTunnelling_AccelerationSetting);

    public void Acceleration_isSlided()
        => ProfileControls.StoreValue(Prefs, SpeedAcceleration_slider, PrefDataList.playerAccelerationSpeed, playerLocalVar == null ? null : playerLocalVar.LoadPlayerAccelerationSpeed);

    public void Rotation_isSlided()
        => ProfileControls.StoreValue(Prefs, SpeedRotation_slider, PrefDataList.playerRotationSpeed, playerLocalVar == null ? null : playerLocalVar.LoadPlayerRotationSpeed);

    public void ShowController() => ProfileControls.StoreToggle(Prefs, ShowControllerObject_Toggle, PrefDataList.showController, playerLocalVar);

    public void ShowControllerInfo() => ProfileControls.StoreToggle(Prefs, ShowControllerInfo_Toggle, PrefDataList.InfoController, playerLocalVar);
}
