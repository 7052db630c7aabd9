using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Interface;

namespace Quelto.Core;

/// <summary>
/// The lobby's profile menu: pages for the avatar, the height, the comfort vignette and the other settings.
/// Its first start writes the first-run profile; every start loads the stored profile into the controls and
/// applies it to the lobby's own rig; every control change is stored and applied at once.
/// </summary>
public sealed class PlayerSetting : Behaviour
{
    /// <summary>The move speed the lobby stores in place of a stored one of 0 or less.</summary>
    public const float LobbyMoveSpeed = 15f;

    /// <summary>The turn speed the lobby stores in place of a stored one of 0 or less.</summary>
    public const float LobbyTurnSpeed = 20f;

    public GameObject? avatarMenu;
    public GameObject? heightMenu;
    public GameObject? vignetteMenu;
    public GameObject? otherSettingMenu;

    public GameObject? mainAvatarMenu;
    public GameObject? professorAvatarMenu;
    public GameObject? genericAvatarMenu;

    public Slider? heightSlider;
    public Slider? tunnelingAngularSlider;
    public Slider? TunnelingAccelerationSlider;
    public Toggle? showControllerToggle;
    public Toggle? showControllerInfoToggle;
    public Slider? accelerationSpeedslider;
    public Slider? rotationSpeedslider;

    public PlayerLocalVar? playerLocalVar;

    private Preferences Prefs => Runtime.Prefs;

    protected override void Start()
    {
        ShowMenu(avatarMenu);
        ShowAvatarMenu(mainAvatarMenu);
        if (Prefs.GetInt(PrefDataList.hasPlayedBefore) == 0)
        {
            SetPlayerSettingToDefault();
            Prefs.SetInt(PrefDataList.hasPlayedBefore, 1);
        }
        AvatarModelButton_isClicked(Prefs.GetInt(PrefDataList.avatarID));

        // Each control takes the stored value silently, then its handler stores what the control kept (its
        // range may have clamped it) and applies it.
        heightSlider?.Set(HeightToSlider(PrefDataList.StoredHeight(Prefs)), false);
        AvatarHeight_isSlided();
        tunnelingAngularSlider?.Set(Prefs.GetFloat(PrefDataList.vignetteAngular), false);
        TunnelingAngular_isSlided();
        TunnelingAccelerationSlider?.Set(Prefs.GetFloat(PrefDataList.vignetteLinear), false);
        TunnelingAcceleration_isSlided();
        showControllerToggle?.Set(Prefs.GetInt(PrefDataList.showController) != 0, false);
        ShowController();
        showControllerInfoToggle?.Set(Prefs.GetInt(PrefDataList.InfoController) != 0, false);
        ShowControllerInfo();

        if (!(Prefs.GetFloat(PrefDataList.playerAccelerationSpeed) > 0f)) Prefs.SetFloat(PrefDataList.playerAccelerationSpeed, LobbyMoveSpeed);
        accelerationSpeedslider?.Set(Prefs.GetFloat(PrefDataList.playerAccelerationSpeed), false);
        Acceleration_isSlided();
        if (!(Prefs.GetFloat(PrefDataList.playerRotationSpeed) > 0f)) Prefs.SetFloat(PrefDataList.playerRotationSpeed, LobbyTurnSpeed);
        rotationSpeedslider?.Set(Prefs.GetFloat(PrefDataList.playerRotationSpeed), false);
        Rotation_isSlided();
    }

    /// <summary>The stored height of a height-slider value.</summary>
    public static float SliderToHeight(float slider) => (slider + 35f) / 200f;

    /// <summary>The height-slider value of a stored height.</summary>
    public static float HeightToSlider(float height) => height * 200f - 35f;

    // ---------- pages ----------

    public void ShowMenu(GameObject? page)
    {
        foreach (var p in new[] { avatarMenu, heightMenu, vignetteMenu, otherSettingMenu })
            if (p != null) p.SetActive(false);
        if (page != null) page.SetActive(true);
    }

    public void AvatarMenu_isClicked() => ShowMenu(avatarMenu);
    public void HeightMenu_isClicked() => ShowMenu(heightMenu);
    public void VignetteMenu_isClicked() => ShowMenu(vignetteMenu);
    public void OtherSettingMenu_isClicked() => ShowMenu(otherSettingMenu);

    public void ShowAvatarMenu(GameObject? subMenu)
    {
        foreach (var p in new[] { mainAvatarMenu, professorAvatarMenu, genericAvatarMenu })
            if (p != null) p.SetActive(false);
        if (subMenu != null) subMenu.SetActive(true);
    }

    public void ProfessorSubMenu_isClicked() => ShowAvatarMenu(professorAvatarMenu);
    public void GenericSubMenu_isClicked() => ShowAvatarMenu(genericAvatarMenu);
    public void BackbuttonAvatarSubMenu_isClicked() => ShowAvatarMenu(mainAvatarMenu);

    // ---------- controls ----------

    public void AvatarModelButton_isClicked(int id)
    {
        Prefs.SetInt(PrefDataList.avatarID, id);
        playerLocalVar?.LoadAvatarModel();
    }

    public void AvatarHeight_isSlided()
    {
        if (heightSlider == null) return;
        Prefs.SetFloat(PrefDataList.avatarHeight, SliderToHeight(heightSlider.value));
        playerLocalVar?.LoadAvatarHeight();
    }

    public void TunnelingAngular_isSlided()
    {
        if (tunnelingAngularSlider == null) return;
        Prefs.SetFloat(PrefDataList.vignetteAngular, tunnelingAngularSlider.value);
        playerLocalVar?.LoadTunnelling_AngularSetting();
    }

    public void TunnelingAcceleration_isSlided()
    {
        if (TunnelingAccelerationSlider == null) return;
        Prefs.SetFloat(PrefDataList.vignetteLinear, TunnelingAccelerationSlider.value);
        playerLocalVar?.LoadTunnelling_AccelerationSetting();
    }

    public void ShowController()
    {
        if (showControllerToggle == null) return;
        Prefs.SetInt(PrefDataList.showController, showControllerToggle.isOn ? 1 : 0);
        playerLocalVar?.LoadShowController();
    }

    public void ShowControllerInfo()
    {
        if (showControllerInfoToggle == null) return;
        Prefs.SetInt(PrefDataList.InfoController, showControllerInfoToggle.isOn ? 1 : 0);
        playerLocalVar?.LoadShowController();
    }

    public void Acceleration_isSlided()
    {
        if (accelerationSpeedslider == null) return;
        Prefs.SetFloat(PrefDataList.playerAccelerationSpeed, accelerationSpeedslider.value);
        playerLocalVar?.LoadPlayerAccelerationSpeed();
        ShowStored(accelerationSpeedslider, PrefDataList.playerAccelerationSpeed);
    }

    public void Rotation_isSlided()
    {
        if (rotationSpeedslider == null) return;
        Prefs.SetFloat(PrefDataList.playerRotationSpeed, rotationSpeedslider.value);
        playerLocalVar?.LoadPlayerRotationSpeed();
        ShowStored(rotationSpeedslider, PrefDataList.playerRotationSpeed);
    }

    // Applying a speed may replace it (a speed too small to move with); the slider then shows the speed in use.
    private void ShowStored(Slider slider, string key)
    {
        float stored = Prefs.GetFloat(key);
        if (slider.value != stored) slider.Set(stored, false);
    }

    public void SetPlayerSettingToDefault()
    {
        Prefs.SetInt(PrefDataList.avatarID, 0);
        Prefs.SetFloat(PrefDataList.avatarHeight, 1f);
        Prefs.SetFloat(PrefDataList.vignetteAngular, 0.5f);
        Prefs.SetFloat(PrefDataList.vignetteLinear, 0.5f);
        Prefs.SetInt(PrefDataList.showController, 1);
        Prefs.SetInt(PrefDataList.InfoController, 1);
        Prefs.SetFloat(PrefDataList.playerAccelerationSpeed, 0.05f);
        Prefs.SetFloat(PrefDataList.playerRotationSpeed, 1f);
    }
}
