/*
 * Runs the real lobby scene against prepared preferences and checks the settings menu found in it.
 * The Lobby helper writes the preferences, loads the scene and steps two frames, after which the
 * menu has read the profile, corrected it, stored it again and applied it to the lobby rig. Tests
 * then compare three places that must agree: the preferences, the menu's controls and the rig
 * reached through playerLocalVar. One test carries a corrected profile on into a networked room
 * through RoomFixture.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Scenes;
using Quelto.TestKit;

namespace Quelto.Tests.Core.Profile;

public class PlayerSettingTests
{
    /// <summary>
    /// Preferences are written before the scene loads, because the menu decides between first run
    /// and returning profile when it starts. The two frames let that start and its corrections
    /// finish before a test looks.
    /// </summary>
    private static Runtime Lobby(RuntimePlatform platform = RuntimePlatform.Android, Action<Preferences>? stored = null, string? home = null)
    {
        var rt = TestRuntime.Create(platform, "lobby", home);
        stored?.Invoke(rt.Prefs);
        QueltoScenes.RegisterAll(rt);
        Assert.True(rt.Scenes.LoadSceneNow(GlobalSettings.WelcomeScene));
        rt.RunFrames(2);
        return rt;
    }

    private static PlayerSetting Menu(Runtime rt) => rt.FindObjectOfType<PlayerSetting>()!;

    /// <summary>
    /// Without this flag the lobby treats the profile as new and writes its defaults over whatever
    /// else a test stored.
    /// </summary>
    private static void Returning(Preferences p) => p.SetInt(PrefDataList.hasPlayedBefore, 1);

    [Fact]
    public void The_first_lobby_start_writes_the_defaults_and_marks_the_profile_as_played()
    {
        var rt = Lobby();
        var p = rt.Prefs;
        var menu = Menu(rt);
        Assert.Equal(1, p.GetInt(PrefDataList.hasPlayedBefore));
        Assert.Equal(0, p.GetInt(PrefDataList.avatarID));
        Assert.Equal(1f, p.GetFloat(PrefDataList.avatarHeight));
        // The stored height is a scale and the slider a length, linked by scale = (slider + 35) /
        // 200. Here (165 + 35) / 200 = 1.
        Assert.Equal(165f, menu.heightSlider!.value);
        Assert.Equal(0.5f, p.GetFloat(PrefDataList.vignetteAngular));
        Assert.Equal(0.5f, p.GetFloat(PrefDataList.vignetteLinear));
        Assert.Equal(1, p.GetInt(PrefDataList.showController));
        Assert.Equal(1, p.GetInt(PrefDataList.InfoController));
        // the move slider lets 0.05 through; applying it replaces a speed that small by 10
        Assert.Equal(10f, p.GetFloat(PrefDataList.playerAccelerationSpeed));
        Assert.Equal(10f, menu.accelerationSpeedslider!.value);
        // A turn speed of 1 lies above the 0.1 limit, so unlike the move speed it survives being
        // applied.
        Assert.Equal(1f, p.GetFloat(PrefDataList.playerRotationSpeed));
        Assert.False(p.HasKey(PrefDataList.savedUsername));
        Assert.Equal((10f, 1f), (menu.playerLocalVar!.locomotionListener!.moveSpeed, menu.playerLocalVar.locomotionListener.turnSpeed));
        LogAssert.NoUnexpectedErrors(rt);
    }

    [Fact]
    public void After_F10_the_next_lobby_start_is_a_first_run_again()
    {
        using var dir = new TempDir();
        var rt = Lobby(stored: p => { Returning(p); p.SetInt(PrefDataList.avatarID, 3); }, home: dir.Path);
        // Confirms that the returning profile was respected at first, so the later 0 can only come
        // from the run after F10.
        Assert.Equal(3, rt.Prefs.GetInt(PrefDataList.avatarID));
        rt.Script().Tap(Key.F10);
        rt.RunFrames(2);
        // Loading the scene again gives a new menu, whose start finds no played mark and writes
        // the defaults.
        rt.Scenes.LoadSceneNow(GlobalSettings.WelcomeScene);
        rt.RunFrames(2);
        Assert.Equal(1, rt.Prefs.GetInt(PrefDataList.hasPlayedBefore));
        Assert.Equal(0, rt.Prefs.GetInt(PrefDataList.avatarID));
        Assert.Equal(1f, rt.Prefs.GetFloat(PrefDataList.avatarHeight));
    }

    [Fact]
    public void A_returning_profile_is_loaded_into_the_controls_and_applied_to_the_lobby_rig_with_out_of_range_values_clamped()
    {
        var rt = Lobby(stored: p =>
        {
            Returning(p);
            p.SetInt(PrefDataList.avatarID, 4);
            p.SetFloat(PrefDataList.avatarHeight, 2f);        // slider 365, beyond the slider's 245
            p.SetFloat(PrefDataList.vignetteAngular, 1.5f);   // beyond 1
            p.SetFloat(PrefDataList.vignetteLinear, 0.25f);
            p.SetInt(PrefDataList.showController, 0);
            p.SetInt(PrefDataList.InfoController, 5);
            p.SetFloat(PrefDataList.playerAccelerationSpeed, 6f);
            p.SetFloat(PrefDataList.playerRotationSpeed, 90f);
        });
        var p = rt.Prefs;
        var menu = Menu(rt);
        var profile = menu.playerLocalVar!;
        Assert.Equal(4, p.GetInt(PrefDataList.avatarID));
        Assert.Same(profile.avatarLibrary!.meshList[4], profile.avatarRenderer!.SharedMesh);
        // The slider stops at 245 and the limited value is stored back: (245 + 35) / 200 = 1.4
        // replaces the stored 2.
        Assert.Equal(245f, menu.heightSlider!.value);
        Assert.Equal(1.4f, p.GetFloat(PrefDataList.avatarHeight));
        Assert.Equal(1f, p.GetFloat(PrefDataList.vignetteAngular));
        Assert.Equal((1f, 0.25f), (profile.comfortVignette!.AngularVelocityStrength, profile.comfortVignette.AccelerationStrength));
        Assert.Equal(0, p.GetInt(PrefDataList.showController));
        // The stored 5 passes through a toggle, which holds just on or off, and comes back as 1.
        Assert.Equal(1, p.GetInt(PrefDataList.InfoController));
        Assert.False(profile.controllerModel_L!.GameObject.ActiveSelf);
        Assert.False(menu.showControllerToggle!.isOn);
        Assert.Equal((6f, 90f), (profile.locomotionListener!.moveSpeed, profile.locomotionListener.turnSpeed));
        // The height is animated, so the avatar's scale is compared after the 0.2 s wait and the
        // one-second growth have both passed.
        rt.RunFor(1.5);
        Assert.Equal(new Vector3(1.4f), profile.FBXmodel!.LocalScale);
        LogAssert.NoUnexpectedErrors(rt);
    }

    /// <summary>
    /// Three rules act in turn. The lobby replaces 0 or less by 15 and 20, the sliders limit what
    /// remains to 20 and 180, and applying the speeds replaces 0.1 or less by 10 and 30. A move
    /// speed of 0.1 passes the first two rules and becomes 10 by the third, while 0 becomes 15 at
    /// once and the third rule leaves it alone.
    /// </summary>
    [Theory]
    [InlineData(0f, 15f, 0f, 20f)]
    [InlineData(-2f, 15f, -1f, 20f)]
    [InlineData(0.05f, 10f, 0.05f, 30f)] // kept by the lobby, replaced when applied to the rig
    [InlineData(0.1f, 10f, 0.11f, 0.11f)]
    [InlineData(25f, 20f, 200f, 180f)]   // clamped by the sliders
    [InlineData(7f, 7f, 45f, 45f)]
    public void The_lobby_replaces_speeds_of_0_or_less_by_15_and_20(float move, float moveAfter, float turn, float turnAfter)
    {
        var rt = Lobby(stored: p =>
        {
            Returning(p);
            p.SetFloat(PrefDataList.playerAccelerationSpeed, move);
            p.SetFloat(PrefDataList.playerRotationSpeed, turn);
        });
        // Two frames have run so far, far less than 0.2 s, so these values come from the menu's
        // start and not from the rig's delayed application.
        Assert.Equal(moveAfter, rt.Prefs.GetFloat(PrefDataList.playerAccelerationSpeed));
        Assert.Equal(turnAfter, rt.Prefs.GetFloat(PrefDataList.playerRotationSpeed));
        var listener = Menu(rt).playerLocalVar!.locomotionListener!;
        Assert.Equal((moveAfter, turnAfter), (listener.moveSpeed, listener.turnSpeed));
        rt.RunFor(0.5); // the lobby rig's own profile application changes nothing more
        Assert.Equal((moveAfter, turnAfter), (listener.moveSpeed, listener.turnSpeed));
    }

    [Fact]
    public void A_turn_speed_of_0_becomes_20_in_the_lobby_and_stays_20_in_the_room()
    {
        var room = new RoomFixture();
        var ann = room.AddClient("Ann", p =>
        {
            Returning(p);
            p.SetFloat(PrefDataList.playerAccelerationSpeed, 0f);
            p.SetFloat(PrefDataList.playerRotationSpeed, 0f);
        });
        // The lobby must run before the client connects, since it is the lobby that turns 0 into
        // 20. The room's own rule would turn an uncorrected 0 into 30.
        room.RunForSeconds(1);
        Assert.Equal(20f, ann.Prefs.GetFloat(PrefDataList.playerRotationSpeed));
        room.H.StartClient(ann);
        Assert.True(room.H.RunUntilPlayersSpawned(ann));
        // Long enough for the 0.2 s wait of the newly spawned player. Its rig finds 15 and 20,
        // both above 0.1, and keeps them.
        room.RunForSeconds(0.5);
        var listener = RoomFixture.LocalPlayer(ann).GetComponentInChildren<LocomotionListener>(true)!;
        Assert.Equal((15f, 20f), (listener.moveSpeed, listener.turnSpeed));
        LogAssert.NoUnexpectedErrors(room.H.Peers);
    }

    [Fact]
    public void Each_control_stores_its_value_in_the_shared_encoding_and_applies_it_to_the_lobby_rig()
    {
        var rt = Lobby(stored: Returning);
        var p = rt.Prefs;
        var menu = Menu(rt);
        var profile = menu.playerLocalVar!;

        // The pages are opened in the order a user would follow, so the button is on a visible
        // page when it is pressed.
        menu.AvatarMenu_isClicked();
        menu.ProfessorSubMenu_isClicked();
        menu.professorAvatarMenu!.Transform.Find("Avatar 4")!.GetComponent<Button>()!.Press();
        Assert.Equal(4, p.GetInt(PrefDataList.avatarID));
        Assert.Same(profile.avatarLibrary!.meshList[4], profile.avatarRenderer!.SharedMesh);
        Assert.Same(profile.avatarLibrary.materialList[4], profile.avatarRenderer.SharedMaterial);

        menu.heightSlider!.value = 145f;
        // By the slider's scale, (145 + 35) / 200 = 0.9. The store changes at once, while the
        // avatar needs the one-second growth stepped below.
        Assert.Equal(0.9f, p.GetFloat(PrefDataList.avatarHeight));
        rt.RunFor(1.1);
        Assert.Equal(new Vector3(0.9f), profile.FBXmodel!.LocalScale);

        menu.tunnelingAngularSlider!.value = 0.2f;
        menu.TunnelingAccelerationSlider!.value = 0.8f;
        Assert.Equal((0.2f, 0.8f), (p.GetFloat(PrefDataList.vignetteAngular), p.GetFloat(PrefDataList.vignetteLinear)));
        Assert.Equal((0.2f, 0.8f), (profile.comfortVignette!.AngularVelocityStrength, profile.comfortVignette.AccelerationStrength));

        // The info canvas is switched while its model is still shown, so the result cannot be
        // mistaken for the effect of hiding the model.
        menu.showControllerInfoToggle!.isOn = false;
        Assert.Equal(0, p.GetInt(PrefDataList.InfoController));
        // Passing true includes inactive objects in the search; the canvas has just been switched
        // off and would not be found otherwise.
        Assert.False(profile.controllerModel_R!.GetComponentInChildren<Canvas>(true)!.GameObject.ActiveSelf);
        menu.showControllerToggle!.isOn = false;
        Assert.Equal(0, p.GetInt(PrefDataList.showController));
        Assert.False(profile.controllerModel_R.GameObject.ActiveSelf);
        menu.showControllerToggle.isOn = true;
        Assert.True(profile.controllerModel_L!.GameObject.ActiveSelf);

        menu.accelerationSpeedslider!.value = 4.5f;
        // 0.05 is at or below 0.1, so it is replaced by 30 and the replacement goes back to the
        // store, the slider and the rig. The move speed set just before must stay 4.5.
        menu.rotationSpeedslider!.value = 0.05f;
        Assert.Equal(4.5f, p.GetFloat(PrefDataList.playerAccelerationSpeed));
        Assert.Equal(30f, p.GetFloat(PrefDataList.playerRotationSpeed));
        Assert.Equal(30f, menu.rotationSpeedslider.value);
        Assert.Equal((4.5f, 30f), (profile.locomotionListener!.moveSpeed, profile.locomotionListener.turnSpeed));
        LogAssert.NoUnexpectedErrors(rt);
    }

    [Fact]
    public void The_menu_shows_one_page_and_one_avatar_sub_page_at_a_time()
    {
        var rt = Lobby(stored: Returning);
        var menu = Menu(rt);
        GameObject[] pages = { menu.avatarMenu!, menu.heightMenu!, menu.vignetteMenu!, menu.otherSettingMenu! };
        GameObject[] subs = { menu.mainAvatarMenu!, menu.professorAvatarMenu!, menu.genericAvatarMenu! };
        // Reads the flags in array order, so one comparison covers both the page that is open and
        // those that must be closed.
        bool[] Shown(GameObject[] all) => all.Select(g => g.ActiveSelf).ToArray();

        Assert.Equal(new[] { true, false, false, false }, Shown(pages));
        Assert.Equal(new[] { true, false, false }, Shown(subs));
        menu.VignetteMenu_isClicked();
        Assert.Equal(new[] { false, false, true, false }, Shown(pages));
        menu.OtherSettingMenu_isClicked();
        Assert.Equal(new[] { false, false, false, true }, Shown(pages));
        menu.HeightMenu_isClicked();
        Assert.Equal(new[] { false, true, false, false }, Shown(pages));
        // Sub-page flags are read after returning to the avatar page, since its three sub-pages
        // belong to that page.
        menu.AvatarMenu_isClicked();
        menu.GenericSubMenu_isClicked();
        Assert.Equal(new[] { false, false, true }, Shown(subs));
        menu.ProfessorSubMenu_isClicked();
        Assert.Equal(new[] { false, true, false }, Shown(subs));
        menu.BackbuttonAvatarSubMenu_isClicked();
        Assert.Equal(new[] { true, false, false }, Shown(subs));
    }

    [Fact]
    public void Every_avatar_of_the_library_has_exactly_one_button()
    {
        var rt = Lobby(stored: Returning);
        var menu = Menu(rt);
        var ids = new List<int>();
        foreach (var sub in new[] { menu.professorAvatarMenu!, menu.genericAvatarMenu! })
        {
            menu.ShowAvatarMenu(sub);
            // The name prefix leaves out buttons that do not pick an avatar. Inactive ones are
            // included, so a hidden avatar button would be counted too.
            foreach (var button in sub.GetComponentsInChildren<Button>(true).Where(b => b.Name.StartsWith("Avatar ", StringComparison.Ordinal)))
            {
                button.Press();
                ids.Add(rt.Prefs.GetInt(PrefDataList.avatarID));
            }
        }
        // Sorted ids must equal 0 to Count - 1 exactly: a missing avatar, a second button for the
        // same one or an id outside the library would each break the match.
        Assert.Equal(Enumerable.Range(0, AvatarMeshes.Count), ids.Order());
    }

    [Fact]
    public void On_the_desktop_the_board_is_hidden_but_the_first_run_profile_is_still_written()
    {
        var rt = Lobby(RuntimePlatform.WindowsPlayer);
        // The pattern also gives false when no canvas is found at all, so this line accepts an
        // empty result; the search by name below covers the board itself.
        Assert.False(rt.FindObjectOfType<Canvas>() is { } c && c.Name == "Profile Menu");
        Assert.Null(rt.Find("Profile Menu"));
        // The played mark and the defaults must be there although the board is not, because the
        // room later reads the same preferences.
        Assert.Equal(1, rt.Prefs.GetInt(PrefDataList.hasPlayedBefore));
        Assert.Equal(1f, rt.Prefs.GetFloat(PrefDataList.avatarHeight));
        Assert.Equal(1f, rt.Prefs.GetFloat(PrefDataList.playerRotationSpeed));
        LogAssert.NoUnexpectedErrors(rt);
    }
}
