/*
 * Tests the menu bar and its small companions on hand-built scenes, without a room or network.
 * ShellFixture assembles a player, a bar with its movement scripts, three windows and their
 * toggles. The bar's tests then press toggles or call its button methods, run frames, and read
 * what is shown and which movement script is enabled. Ui_HidePanel is one switch for both
 * directions, docking on one call and freeing on the next, so the number of calls matters. The
 * snap zone, wrist menu and mirrored toggle are tested on scenes of their own.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Interface;
using Quelto.TestKit;

namespace Quelto.Tests.Interface.Shell;

/// <summary>A player with a camera anchor and a left controller, and a bar with two window toggles and an administrator toggle.</summary>
public sealed class ShellFixture
{
    public const float Frame = 1f / 60f;

    /// <summary>Stands in for the rig's grab component.</summary>
    public sealed class GrabProbe : Behaviour { }

    public readonly Runtime Rt = TestRuntime.Create(RuntimePlatform.Android);
    public readonly MainControlWindow Bar;
    public readonly Toggle SettingsToggle, CameraToggle, AdminToggle;
    public readonly GameObject Settings, CameraWindow, Admin, Group;
    public readonly Transform Eye, LeftHand, Anchor;
    /// <summary>
    /// Counts runs of the settings toggle's listener, so a test can show that a toggle was switched
    /// without raising its event.
    /// </summary>
    public int SettingsCalls;

    public ShellFixture()
    {
        // Lasts until the constructor returns, so the bar starts with every field, list and window
        // already assigned.
        using var _ = Rt.Lifecycle.DeferCreation();
        var root = new GameObject(Rt, "Player");
        Eye = root.CreateChild("Eye", new Vector3(0, 1.6f, 0)).Transform;
        Eye.GameObject.AddComponent<XRCameraAnchorReference>();
        LeftHand = root.CreateChild("LeftHand Controller", new Vector3(-0.2f, 1.1f, 0.3f)).Transform;
        LeftHand.GameObject.AddComponent<LeftHandControllerReference>();
        // A child of the eye, 0.7 in front of it, so it swings round as the head turns.
        Anchor = Eye.GameObject.CreateChild("Window Anchor", new Vector3(0, 0, 0.7f)).Transform;

        var main = root.CreateChild("MainControl");
        var canvas = UIFactory.WorldCanvas(Rt, "Bar", new Vector2(600, 80), 0.001f, main.Transform);
        canvas.Transform.LocalPosition = new Vector3(0, 1.3f, 0.6f);
        canvas.GameObject.AddComponent<Image>().Color = MainControlWindow.FreeBackground;
        // The group starts at the same place as the bar, which lets the grabbing test compare the
        // two positions directly.
        Group = main.CreateChild("Windows", new Vector3(0, 1.3f, 0.6f));
        var carry = canvas.GameObject.AddComponent<ChildMoveParent>();
        carry.parents.Add(Group.Transform);
        // Three scripts can move things here: one carries the windows along with the bar, one
        // makes the bar ride on another transform, and one follows the eyes. Docking and freeing
        // are checked by which of them is enabled.
        var ride = canvas.GameObject.AddComponent<MakeTransformTheSame>();
        var follow = canvas.GameObject.AddComponent<FollowCameraAnchor>();
        canvas.GameObject.AddComponent<GrabProbe>();
        Bar = canvas.GameObject.AddComponent<MainControlWindow>();
        Bar.mainControl = canvas.Transform;
        Bar.childMoveParentScript = carry;
        Bar.makeSameTransformScript = ride;
        Bar.followCameraAnchor = follow;
        // The bar knows its grab component only by type; it removes the component when docked and
        // adds it again when freed.
        Bar.grabInteractableType = typeof(GrabProbe);
        Bar.windowAnchor = Anchor;

        Settings = Group.CreateChild("User Setting Window", new Vector3(-0.3f, 0.3f, 0));
        CameraWindow = Group.CreateChild("Camera Window", new Vector3(0.3f, 0.3f, 0));
        Admin = Group.CreateChild("Admin Panel Window", new Vector3(0, 0.3f, 0));
        Bar.UserSettingWindow = Settings;
        Bar.CameraWindow = CameraWindow;
        Bar.AdminPanelWindow = Admin;

        SettingsToggle = UIFactory.Toggle(canvas.Transform, "Settings", "Settings", new Vector2(-200, 0), new Vector2(120, 40));
        // The toggle is passed along because the handler opens or closes the window by the
        // toggle's state.
        SettingsToggle.onValueChanged.AddListener(_ => { SettingsCalls++; Bar.Ui_UserSettingWindow_isClicked(SettingsToggle); });
        CameraToggle = UIFactory.Toggle(canvas.Transform, "Camera", "Camera", new Vector2(-60, 0), new Vector2(120, 40));
        CameraToggle.onValueChanged.AddListener(_ => Bar.Ui_CameraPanelWindow_isClicked(CameraToggle));
        AdminToggle = UIFactory.Toggle(canvas.Transform, "Admin", "Admin", new Vector2(80, 0), new Vector2(120, 40));
        AdminToggle.onValueChanged.AddListener(_ => Bar.Ui_AdminPanelWindow_isClicked(AdminToggle));
        // The administrator's toggle is kept out of this list, since its visibility also depends
        // on rights and not on docking alone.
        Bar.mainControlTogglesList.AddRange(new[] { SettingsToggle, CameraToggle });
        Bar.adminButton = AdminToggle;

        Bar.Menutab = canvas.GameObject.CreateChild("Menu Tab");
        Bar.infoHidePanel = canvas.GameObject.CreateChild("Hide Notice");
        // The notice and the show label start hidden and the hide label visible, which is the look
        // of a free bar.
        Bar.infoHidePanel.SetActive(false);
        Bar.buttonHidePanel = canvas.GameObject.CreateChild("Hide Label");
        Bar.buttonShowPanel = canvas.GameObject.CreateChild("Show Label");
        Bar.buttonShowPanel.SetActive(false);
    }

    public Color Background => Bar.GetComponent<Image>()!.Color;
    /// <summary>
    /// True while the component is still attached. Removal takes effect at the end of the frame, so
    /// run a frame before expecting false.
    /// </summary>
    public bool Grabbable => Bar.GetComponent<GrabProbe>() != null;
}

public class MainControlWindowTests
{
    [Fact]
    public void At_creation_every_window_menu_and_the_administrator_toggle_are_hidden_in_the_listed_order()
    {
        var f = new ShellFixture();
        f.Rt.RunFrames(1);
        // Each window has a fixed place in the list, and one that is not assigned leaves a null
        // there. The fixture sets only the camera, settings and administrator windows, hence three
        // nulls before them and one after.
        Assert.Equal(new GameObject?[] { null, null, null, f.CameraWindow, f.Settings, f.Admin, null }, f.Bar.windows);
        Assert.All(new[] { f.Settings, f.CameraWindow, f.Admin, f.Bar.Menutab! }, w => Assert.False(w.ActiveSelf));
        Assert.False(f.AdminToggle.GameObject.ActiveSelf);
        Assert.True(f.Bar.childMoveParentScript!.Enabled);
        Assert.False(f.Bar.makeSameTransformScript!.Enabled);
        // The fixture never sets this anchor, so the bar has to find the eye for itself.
        Assert.Same(f.Eye.GetComponent<XRCameraAnchorReference>(), f.Bar.followCameraAnchor!.cameraAnchor);
    }

    [Fact]
    public void Toggles_open_their_windows_the_menu_flips_and_minimising_turns_toggles_off_silently()
    {
        var f = new ShellFixture();
        f.Rt.RunFrames(1);
        f.SettingsToggle.isOn = true;
        f.CameraToggle.isOn = true;
        Assert.True(f.Settings.ActiveSelf);
        Assert.True(f.CameraWindow.ActiveSelf);
        f.SettingsToggle.isOn = false;
        Assert.False(f.Settings.ActiveSelf);
        // Opened again so that minimising has two open windows to close.
        f.SettingsToggle.isOn = true;

        f.Bar.Ui_menuButtonIsClicked();
        Assert.True(f.Bar.Menutab!.ActiveSelf);
        f.Bar.Ui_menuButtonIsClicked();
        Assert.False(f.Bar.Menutab.ActiveSelf);

        // Taken just before minimising. An unchanged count afterwards, with the windows closed,
        // means that minimising closes them itself and does not rely on the toggles' events.
        int calls = f.SettingsCalls;
        f.Bar.Ui_MinimizeAllWindows();
        Assert.False(f.SettingsToggle.isOn);
        Assert.False(f.CameraToggle.isOn);
        Assert.Equal(calls, f.SettingsCalls); // the window handlers were not called
        Assert.False(f.Settings.ActiveSelf);
        Assert.False(f.CameraWindow.ActiveSelf);

        // a later press opens the window again at once
        f.SettingsToggle.isOn = true;
        Assert.True(f.Settings.ActiveSelf);
    }

    [Fact]
    public void Re_centring_glides_every_window_shown_or_not_to_the_anchor_taken_when_pressed()
    {
        var f = new ShellFixture();
        f.Rt.RunFrames(1);
        f.SettingsToggle.isOn = true;
        f.Eye.Rotation = Quat.Euler(0, 90, 0); // the user has turned right
        // Both are copied while the head is turned, and so hold the pose the anchor had at the
        // moment of pressing.
        var target = f.Anchor.Position;
        var turn = f.Anchor.Rotation;
        f.Bar.Ui_ReCenterWindows();
        f.Eye.Rotation = Quaternion.Identity; // later head movement does not change the target
        f.Rt.RunFrames(10);
        // Shortly after the press the window is still on its way, so it glides and does not jump.
        Assert.NotEqual(target, f.Settings.Transform.Position);
        f.Rt.RunFor(1.1);
        // The camera and administrator windows are inactive throughout, yet must arrive as well.
        foreach (var w in new[] { f.Settings, f.CameraWindow, f.Admin })
        {
            Assert.True(Vector3.Distance(target, w.Transform.Position) < 1e-4f, w.Name);
            Assert.True(Quat.Angle(turn, w.Transform.Rotation) < 0.01f, w.Name);
        }
        Assert.True(f.Settings.ActiveSelf);
        Assert.False(f.CameraWindow.ActiveSelf); // re-centring shows nothing
        // Opening the window later must leave it where the glide put it.
        f.CameraToggle.isOn = true;
        Assert.True(Vector3.Distance(target, f.CameraWindow.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void Docking_hides_the_toggles_at_once_and_after_the_notice_rides_on_the_left_controller()
    {
        var f = new ShellFixture();
        f.Bar.EnableAdministrator(true);
        f.Rt.RunFrames(1);
        // Granted again after the first frame, because startup hides the administrator's toggle.
        // With the rights in force, finding it hidden below is the work of docking.
        f.Bar.EnableAdministrator(true);
        // Opens the menu, so that docking has something to shut.
        f.Bar.Ui_menuButtonIsClicked();
        f.Bar.Ui_HidePanel();
        Assert.True(f.Bar.panelIsHide);
        f.Rt.RunFrames(1); // the removed grab goes at the end of the frame
        Assert.False(f.Grabbable);
        Assert.False(f.SettingsToggle.GameObject.ActiveSelf);
        Assert.False(f.AdminToggle.GameObject.ActiveSelf);
        Assert.False(f.Bar.Menutab!.ActiveSelf);
        Assert.True(f.Bar.infoHidePanel!.ActiveSelf);
        // While the notice shows, the bar keeps its colour; only the toggles, the menu and the
        // grab go at once.
        Assert.Equal(MainControlWindow.FreeBackground, f.Background);

        // Long enough for the notice to end and the delayed half of docking to run: transparent
        // background, swapped scripts and swapped labels.
        f.Rt.RunFor(2.1);
        Assert.False(f.Bar.infoHidePanel.ActiveSelf);
        Assert.Equal(new Color(0, 0, 0, 0), f.Background);
        Assert.False(f.Bar.childMoveParentScript!.Enabled);
        Assert.True(f.Bar.makeSameTransformScript!.Enabled);
        // The fixture never names a transform to ride on, so the bar has found the left controller
        // itself.
        Assert.Same(f.LeftHand, f.Bar.makeSameTransformScript.objectToFollow);
        Assert.False(f.Bar.followCameraAnchor!.Enabled);
        Assert.True(f.Bar.buttonShowPanel!.ActiveSelf);
        Assert.False(f.Bar.buttonHidePanel!.ActiveSelf);
        f.LeftHand.Position = new Vector3(-0.4f, 1.0f, 0.2f);
        f.Rt.RunFrames(1);
        // The positions are equal, with no offset between bar and controller.
        Assert.Equal(f.LeftHand.Position, f.Bar.Transform.Position);

        // freed: grabbable again, toggles back (the administrator's too), the menu stays shut, following the eyes again
        f.Bar.Ui_HidePanel();
        f.Rt.RunFrames(1);
        Assert.False(f.Bar.panelIsHide);
        Assert.True(f.Grabbable);
        Assert.True(f.SettingsToggle.GameObject.ActiveSelf);
        Assert.True(f.AdminToggle.GameObject.ActiveSelf);
        Assert.False(f.Bar.Menutab.ActiveSelf);
        Assert.Equal(MainControlWindow.FreeBackground, f.Background);
        Assert.True(f.Bar.childMoveParentScript.Enabled);
        Assert.False(f.Bar.makeSameTransformScript.Enabled);
        Assert.True(f.Bar.followCameraAnchor.Enabled);
        // Freeing only disables the riding script; its target stays set.
        Assert.Same(f.LeftHand, f.Bar.makeSameTransformScript.objectToFollow);
        Assert.False(f.Bar.buttonShowPanel.ActiveSelf);
        Assert.True(f.Bar.buttonHidePanel.ActiveSelf);
    }

    [Fact]
    public void Freeing_the_bar_during_the_notice_cancels_the_pending_dock()
    {
        var f = new ShellFixture();
        f.Rt.RunFrames(1);
        f.Bar.Ui_HidePanel();
        // Falls inside the notice, when the dock is still pending.
        f.Rt.RunFor(1);
        f.Bar.Ui_HidePanel();
        // Three seconds have passed since docking was asked for, well beyond the 2.1 that suffice
        // elsewhere, so a dock that was not cancelled would have shown itself by now.
        f.Rt.RunFor(2);
        Assert.False(f.Bar.panelIsHide);
        Assert.False(f.Bar.infoHidePanel!.ActiveSelf);
        Assert.False(f.Bar.makeSameTransformScript!.Enabled);
        Assert.True(f.Bar.followCameraAnchor!.Enabled);
        Assert.Equal(MainControlWindow.FreeBackground, f.Background);
        Assert.True(f.SettingsToggle.GameObject.ActiveSelf);
        // The grab was removed and added again within the notice; there must be one, not two.
        Assert.Single(f.Bar.GetComponents<ShellFixture.GrabProbe>());
    }

    [Fact]
    public void A_non_administrator_never_sees_the_administrator_toggle_not_even_after_undocking()
    {
        var f = new ShellFixture();
        f.Rt.RunFrames(1);
        f.Bar.Ui_HidePanel();
        f.Rt.RunFor(2.1);
        // The second call frees the bar, which brings the other toggles back but not this one, as
        // no rights were granted.
        f.Bar.Ui_HidePanel();
        Assert.False(f.AdminToggle.GameObject.ActiveSelf);
        // picked while docked: shown when the bar is freed
        f.Bar.Ui_HidePanel();
        f.Rt.RunFor(2.1);
        // The grant is remembered but not shown on the docked bar; the next call frees the bar and
        // reveals the toggle without waiting for a frame.
        f.Bar.EnableAdministrator(true);
        Assert.False(f.AdminToggle.GameObject.ActiveSelf);
        f.Bar.Ui_HidePanel();
        Assert.True(f.AdminToggle.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false, true, true)]    // granted while docked: hidden on the docked bar, shown once freed
    [InlineData(true, false, false)]   // withdrawn while docked: stays hidden once freed
    public void Rights_changed_through_the_attendance_panel_while_docked_show_only_once_the_bar_is_freed(bool before, bool granted, bool shownAfter)
    {
        var f = new ShellFixture();
        var attendance = f.Group.AddComponent<AttendanceWindow>();
        // The panel gets the toggle's object and the rights are changed only through the panel, so
        // the bar must still learn of them to show the right state when freed.
        attendance.administratorButton = f.AdminToggle.GameObject;
        f.Rt.RunFrames(1);
        attendance.EnableAdministrator(before);
        f.Bar.Ui_HidePanel();
        f.Rt.RunFor(2.1);

        attendance.EnableAdministrator(granted);
        // Holds in both cases: a grant must not reveal the toggle on a docked bar.
        Assert.False(f.AdminToggle.GameObject.ActiveSelf);
        f.Bar.Ui_HidePanel();
        Assert.Equal(shownAfter, f.AdminToggle.GameObject.ActiveSelf);
    }

    [Fact]
    public void Grabbing_the_bar_carries_the_windows_group()
    {
        var f = new ShellFixture();
        f.Rt.RunFrames(1);
        f.Bar.Transform.Position = new Vector3(0.3f, 1.4f, 0.6f); // within the follow distance, so only the hand moves it
        f.Bar.Transform.Rotation = Quat.Euler(0, 45, 0);
        f.Rt.RunFrames(1);
        Assert.Equal(f.Bar.Transform.Position, f.Group.Transform.Position);
        Assert.True(Quat.Angle(f.Bar.Transform.Rotation, f.Group.Transform.Rotation) < 0.01f);
    }
}

public class SnapZoneAndWristTests
{
    private readonly Runtime rt = TestRuntime.Create();

    /// <summary>
    /// Makes a box that can touch triggers but, being kinematic, stays where it is put and does not
    /// fall.
    /// </summary>
    private GameObject Body(string name, string tag, Vector3 at)
    {
        var go = new GameObject(rt, name) { Tag = tag };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.02f);
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        return go;
    }

    [Fact]
    public void A_window_snaps_once_per_visit_and_untagged_colliders_change_nothing()
    {
        var zone = new GameObject(rt, "Snap Zone");
        zone.Transform.Position = new Vector3(0, 1.5f, 1);
        // Turned by 30 degrees while the window arrives unturned, so the rotation check below can
        // only pass if the snap turns the window too.
        zone.Transform.Rotation = Quat.Euler(0, 30, 0);
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        var snap = zone.AddComponent<SnapWindow>();

        var stranger = Body("Cup", "Untagged", new Vector3(0.2f, 1.5f, 1));
        rt.RunFor(0.2);
        Assert.True(snap.allowSnapping);
        Assert.Equal(new Vector3(0.2f, 1.5f, 1), stranger.Transform.Position);

        var window = Body("Window", SnapWindow.SnapableTag, new Vector3(0.3f, 1.45f, 1));
        // Covers both the contact and the glide to the zone's centre.
        rt.RunFor(1.5);
        Assert.False(snap.allowSnapping);
        Assert.True(Vector3.Distance(zone.Transform.Position, window.Transform.Position) < 1e-4f);
        Assert.True(Quat.Angle(zone.Transform.Rotation, window.Transform.Rotation) < 0.01f);

        // the stranger leaving does not re-arm the zone; the window leaving does
        stranger.Transform.Position = new Vector3(5, 0, 0);
        rt.RunFor(0.2);
        Assert.False(snap.allowSnapping);
        window.Transform.Position = new Vector3(5, 5, 5);
        rt.RunFor(0.2);
        Assert.True(snap.allowSnapping);
    }

    [Fact]
    public void The_wrist_menu_shows_while_a_tagged_collider_touches_the_wrist()
    {
        var wrist = new GameObject(rt, "Wrist");
        wrist.AddComponent<SphereCollider>().IsTrigger = true;
        var open = wrist.AddComponent<OpenWristMenu>();
        open.Wristmenu = new GameObject(rt, "Wrist Menu");
        open.Wristmenu.SetActive(false);

        var finger = Body("Finger", "Untagged", new Vector3(0, 0, 0.1f));
        rt.RunFor(0.1);
        Assert.False(open.Wristmenu.ActiveSelf);
        // The finger gets its tag, is taken right out and is then brought back, so that the next
        // contact is a fresh entry by a tagged collider.
        finger.Tag = OpenWristMenu.WristMenuTag;
        finger.Transform.Position = new Vector3(5, 0, 0);
        rt.RunFor(0.1);
        finger.Transform.Position = new Vector3(0, 0, 0.1f);
        rt.RunFor(0.1);
        Assert.True(open.Wristmenu.ActiveSelf);
        finger.Transform.Position = new Vector3(5, 0, 0);
        rt.RunFor(0.1);
        Assert.False(open.Wristmenu.ActiveSelf);
    }
}

public class ToggleMirrorTests
{
    [Fact]
    public void The_face_presses_the_source_and_follows_it_when_code_switches_it()
    {
        var rt = TestRuntime.Create();
        var canvas = UIFactory.WorldCanvas(rt, "Canvas", new Vector2(100, 100));
        var source = UIFactory.Toggle(canvas.Transform, "Source", "", Vector2.Zero, new Vector2(40, 40));
        int sourceCalls = 0;
        source.onValueChanged.AddListener(_ => sourceCalls++);
        ToggleMirror mirror;
        // The scope closes before the first press, so the mirror starts with both toggles assigned
        // and is listening by then.
        using (rt.Lifecycle.DeferCreation())
        {
            mirror = new GameObject(rt, "Window").AddComponent<ToggleMirror>();
            mirror.source = source;
            mirror.face = UIFactory.Toggle(canvas.Transform, "Face", "", Vector2.Zero, new Vector2(40, 40));
        }
        mirror.face.isOn = true;
        Assert.True(source.isOn);
        // One press of the face reaches the source once and is not echoed back.
        Assert.Equal(1, sourceCalls);

        source.isOn = false; // a forced stop
        source.interactable = false;
        // The face catches up with the source during a frame, unlike a press, which goes through
        // at once.
        rt.RunFrames(1);
        Assert.False(mirror.face.isOn);
        Assert.False(mirror.face.interactable);
        // The second call is the source's own switch to off; the frame that moved the face added
        // none.
        Assert.Equal(2, sourceCalls); // following the source does not press it again
    }
}
