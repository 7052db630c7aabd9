using Quelto.Core;
using Quelto.Core.Utilities;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Interface;

/// <summary>
/// What the settings window and the user panel share: showing the stored profile in their controls and
/// storing a control's value (with the encodings of the lobby's profile menu), then applying it to the player.
/// </summary>
internal static class ProfileControls
{
    public static void Load(Preferences prefs, Slider? height, Slider? angular, Slider? linear, Slider? acceleration, Slider? rotation, Toggle? showController, Toggle? showInfo)
    {
        // a profile that never stored a height stands at the avatar's own size, as everywhere else
        height?.Set(PlayerSetting.HeightToSlider(PrefDataList.StoredHeight(prefs)), false);
        if (angular != null) angular.value = prefs.GetFloat(PrefDataList.vignetteAngular);
        if (linear != null) linear.value = prefs.GetFloat(PrefDataList.vignetteLinear);
        if (acceleration != null) acceleration.value = prefs.GetFloat(PrefDataList.playerAccelerationSpeed);
        if (rotation != null) rotation.value = prefs.GetFloat(PrefDataList.playerRotationSpeed);
        showController?.Set(ConverterFunction.IntToBool(prefs.GetInt(PrefDataList.showController)), false);
        showInfo?.Set(ConverterFunction.IntToBool(prefs.GetInt(PrefDataList.InfoController)), false);
    }

    public static void StoreHeight(Preferences prefs, Slider? slider, PlayerLocalVar? player)
    {
        if (slider == null) return;
        prefs.SetFloat(PrefDataList.avatarHeight, PlayerSetting.SliderToHeight(slider.value));
        player?.LoadAvatarHeight();
    }

    /// <summary>Stores a slider's value as it stands under <paramref name="key"/>, then applies it.</summary>
    public static void StoreValue(Preferences prefs, Slider? slider, string key, Action? apply)
    {
        if (slider == null) return;
        prefs.SetFloat(key, slider.value);
        apply?.Invoke();
    }

    /// <summary>Stores a toggle as 1 or 0 under <paramref name="key"/>, then shows or hides the controllers.</summary>
    public static void StoreToggle(Preferences prefs, Toggle? toggle, string key, PlayerLocalVar? player)
    {
        if (toggle == null) return;
        prefs.SetInt(key, ConverterFunction.BoolToInt(toggle.isOn));
        player?.LoadShowController();
    }
}
