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
        // a profile that never stored a height stands at the avatar's own size, as everywhere else
        UserHeight_slider?.Set(PlayerSetting.HeightToSlider(PrefDataList.StoredHeight(Prefs)), false);
        if (vignetteAngular_slider != null) vignetteAngular_slider.value = Prefs.GetFloat(PrefDataList.vignetteAngular);
        if (vignetteLinear_slider != null) vignetteLinear_slider.value = Prefs.GetFloat(PrefDataList.vignetteLinear);
        if (SpeedAcceleration_slider != null) SpeedAcceleration_slider.value = Prefs.GetFloat(PrefDataList.playerAccelerationSpeed);
        if (SpeedRotation_slider != null) SpeedRotation_slider.value = Prefs.GetFloat(PrefDataList.playerRotationSpeed);
        ShowControllerObject_Toggle?.Set(ConverterFunction.IntToBool(Prefs.GetInt(PrefDataList.showController)), false);
        ShowControllerInfo_Toggle?.Set(ConverterFunction.IntToBool(Prefs.GetInt(PrefDataList.InfoController)), false);
    }

    public void UserHeight_isSlided()
    {
        if (UserHeight_slider == null) return;
        Prefs.SetFloat(PrefDataList.avatarHeight, PlayerSetting.SliderToHeight(UserHeight_slider.value));
        playerLocalVar?.LoadAvatarHeight();
    }

    public void TunnelingAngular_isSlided()
    {
        if (vignetteAngular_slider == null) return;
        Prefs.SetFloat(PrefDataList.vignetteAngular, vignetteAngular_slider.value);
        playerLocalVar?.LoadTunnelling_AngularSetting();
    }

    public void TunnelingAcceleration_isSlided()
    {
        if (vignetteLinear_slider == null) return;
        Prefs.SetFloat(PrefDataList.vignetteLinear, vignetteLinear_slider.value);
        playerLocalVar?.LoadTunnelling_AccelerationSetting();
    }

    public void Acceleration_isSlided()
    {
        if (SpeedAcceleration_slider == null) return;
        Prefs.SetFloat(PrefDataList.playerAccelerationSpeed, SpeedAcceleration_slider.value);
        playerLocalVar?.LoadPlayerAccelerationSpeed();
    }

    public void Rotation_isSlided()
    {
        if (SpeedRotation_slider == null) return;
        Prefs.SetFloat(PrefDataList.playerRotationSpeed, SpeedRotation_slider.value);
        playerLocalVar?.LoadPlayerRotationSpeed();
    }

    public void ShowController()
    {
        if (ShowControllerObject_Toggle == null) return;
        Prefs.SetInt(PrefDataList.showController, ConverterFunction.BoolToInt(ShowControllerObject_Toggle.isOn));
        playerLocalVar?.LoadShowController();
    }

    public void ShowControllerInfo()
    {
        if (ShowControllerInfo_Toggle == null) return;
        Prefs.SetInt(PrefDataList.InfoController, ConverterFunction.BoolToInt(ShowControllerInfo_Toggle.isOn));
        playerLocalVar?.LoadShowController();
    }
}
