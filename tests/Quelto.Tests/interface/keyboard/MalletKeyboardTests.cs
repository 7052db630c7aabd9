/*
 * Drives the mallet keyboard through simulated hand devices and checks building, typing, shift,
 * focus, snapping, scaling and teardown. MalletKeyboardFixture makes the player tree, waits for
 * the keys and offers the moves the tests share: Put brings a mallet into a key, Away removes it
 * and Strike does both with the waits between. Frames last 0.02 s in Step, so frame counts are
 * also durations, to be weighed against the 0.125 s a press takes. Results are read from the
 * display field, the recorded page calls, the event lists and the hands' haptics.
 */
using System.Numerics;
using Klavo;
using Quelto.Core;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Engine.Web;
using Quelto.Scenes;
using Quelto.TestKit;

namespace Quelto.Tests.Interface.Keys;

/// <summary>
/// A player-like tree: "Player" holds the tracking space (with the eye camera) and the "Keyboard"
/// object the mallet keyboard is built in. Strikes are real: the hand devices move the mallets
/// into the keys' trigger volumes.
/// </summary>
public sealed class MalletKeyboardFixture
{
    public Runtime Rt { get; } = TestRuntime.Create(RuntimePlatform.Android);
    public GameObject Player { get; }
    public GameObject PlaySpace { get; }
    public GameObject Eye { get; }
    public Klavo.Keyboard Keyboard { get; }
    /// <summary>
    /// Read afresh on each use, so after another field has been selected this is that field and no
    /// longer the keyboard's own.
    /// </summary>
    public InputField Display => Keyboard.displayText!;
    public RecordingWebView View { get; } = new();
    public CanvasWebView Web { get; }
    /// <summary>
    /// Holds the text sent with each update event. That is the keyboard's own text, which can stay
    /// empty while the display field fills.
    /// </summary>
    public List<string> Updates { get; } = new();
    public List<string> Submits { get; } = new();
    public int Cancels;

    /// <param name="cloned">build into a hidden template and use a copy of it, as players are made</param>
    public MalletKeyboardFixture(bool build = true, bool cloned = false)
    {
        // FocusPage and the listener tests use the current event system without a null check, so
        // it has to exist first.
        EventSystem.Ensure(Rt);
        var player = new GameObject(Rt, "Player");
        var playSpace = new GameObject(Rt, "HeadsetRig", player.Transform);
        var eye = new GameObject(Rt, "CenterEyeAnchor", playSpace.Transform);
        eye.Transform.LocalPosition = new Vector3(0, 1.65f, 0);
        eye.AddComponent<Engine.Camera>();
        eye.AddComponent<XRCameraReference>();
        var holder = new GameObject(Rt, "Keyboard", player.Transform);
        // Hidden before the build, so the keyboard is put together under an inactive object and
        // comes to life only in the copy.
        if (cloned) holder.SetActive(false);
        KeyboardBuilder.Build(Rt, holder, playSpace, playSpace);
        if (cloned)
        {
            var copy = Rt.Instantiate(player);
            // With the template gone, lookups by name or type find only the copy.
            Rt.Destroy(player);
            player = copy;
            player.Transform.Find("Keyboard")!.GameObject.SetActive(true);
        }
        Player = player;
        // Looked up again by name because in the cloned case the locals made above still refer to
        // the destroyed template.
        PlaySpace = player.Transform.Find("HeadsetRig")!.GameObject;
        Eye = PlaySpace.Transform.Find("CenterEyeAnchor")!.GameObject;
        Keyboard = player.GetComponentInChildren<Klavo.Keyboard>(true)!;
        // Stands outside the player tree, so it is not part of the copy and outlives the player
        // when a test destroys it.
        Web = new GameObject(Rt, "CanvasWebView").AddComponent<CanvasWebView>();
        Web.WebView = View;
        Keyboard.GetComponent<KeyboardListener>()!._webViewTemplate = Web;
        Keyboard.OnUpdate.AddListener(Updates.Add);
        Keyboard.OnSubmit.AddListener(Submits.Add);
        Keyboard.OnCancel.AddListener(() => Cancels++);
        // Both mallets are parked before the keys are armed; one resting in a key could press it
        // and spoil the first result.
        Away(XRNode.LeftHand);
        Away(XRNode.RightHand);
        // Both conditions are needed: being initialized means the keys exist, while input may be
        // switched on a little later.
        if (build) Assert.True(Rt.RunUntil(() => Keyboard.initialized && !Keyboard.disabled, 400));
        Step(3);
        // Takes whatever pulses the setup left and drops them, so a test counts only its own.
        Haptics(XRNode.LeftHand);
        Haptics(XRNode.RightHand);
    }

    public void Step(int frames = 1) => Rt.RunFrames(frames, 0.02f);

    /// <summary>Gives the page the focus, as pressing it does.</summary>
    public void FocusPage()
    {
        // The page's focus follows the event system's selection; later selecting an input field
        // would take it away again.
        EventSystem.Current(Rt)!.SetSelectedGameObject(Web.GameObject);
        Assert.True(Web.HasFocus);
    }

    /// <summary>
    /// Letter keys are named "Key: " plus their character, function keys plainly, such as "Space"
    /// or "Enter".
    /// </summary>
    public Klavo.Key KeyObject(string name) =>
        Rt.Find(name)?.GetComponent<Klavo.Key>() ?? throw new InvalidOperationException("no key " + name);

    /// <summary>
    /// Matches the unshifted character, which stays the same while shift is on, so "a" finds the
    /// key that is then labelled "A".
    /// </summary>
    public LetterKey Letter(string character) => Keyboard.keys!.Single(k => k.character == character);

    // the mallet's head hangs 0.25 m below the hand (the mallet is turned 90° about x)
    public void Put(XRNode hand, Klavo.Key key) =>
        Rt.Script().Device(hand).Position = PlaySpace.Transform.InverseTransformPoint(key.Transform.Position) + new Vector3(0, 0.25f, 0);

    /// <summary>
    /// Three units to either side and four up is clear of the keys, and keeps the two mallets
    /// apart.
    /// </summary>
    public void Away(XRNode hand) =>
        Rt.Script().Device(hand).Position = new Vector3(hand == XRNode.LeftHand ? -3 : 3, 4, 0);

    /// <summary>Brings the mallet into the key, waits out the press and takes it away again.</summary>
    public void Strike(Klavo.Key key, XRNode hand = XRNode.RightHand)
    {
        // Three frames inside and ten outside make 0.26 s, longer than the 0.125 s press and
        // enough for a pending shift release. Shorter waits would let one strike run into the
        // next.
        Put(hand, key);
        Step(3);
        Away(hand);
        Step(10);
    }

    public HapticImpulse[] Haptics(XRNode hand) => Rt.Input.Device(hand).TakeHaptics();

    public AudioSource Audio(XRNode hand) =>
        (hand == XRNode.LeftHand ? Keyboard.leftMallet : Keyboard.rightMallet)!.GetComponent<AudioSource>()!;
}

public sealed class MalletKeyboardBuildTests
{
    [Fact]
    public void Letter_keys_are_built_in_rows_from_the_layout()
    {
        var f = new MalletKeyboardFixture();
        var kb = f.Keyboard;
        Assert.Equal(47, kb.keys!.Length);
        var layout = new Layout();
        var template = kb.keyTemplate!.Transform.LocalPosition;
        // Runs on across the rows, since the keyboard keeps its keys in one array: row 1 is 0 to
        // 12, row 2 is 13 to 25, row 3 is 26 to 36 and row 4 is 37 to 46.
        var n = 0;
        for (var r = 1; r <= 4; r++)
        {
            var (keys, shift, offset) = layout.Row(r);
            for (var i = 0; i < keys.Length; i++, n++)
            {
                var key = kb.keys[n];
                Assert.Equal("Key: " + keys[i], key.GameObject.Name);
                Assert.Equal((keys[i], shift[i]), (key.character, key.shiftedChar));
                // Keys stand 0.16 apart in both directions, measured from the template key. The
                // row offset is subtracted: the third key of row 2 is at x = 0.32 - 0.08 = 0.24, z
                // = -0.16, while the -0.08 of row 4 moves that row to the right.
                var expected = template + new Vector3(0.16f * i - offset, 0, -0.16f * (r - 1));
                Assert.True(Vector3.Distance(expected, key.Transform.LocalPosition) < 1e-5f, $"{keys[i]} at {key.Transform.LocalPosition}");
                Assert.Equal(expected, key.defaultPosition);
                Assert.Equal(keys[i], key.label!.Text);
                Assert.Equal(shift[i], ((LetterKey)key).shiftedLabel!.Text);
                Assert.True(key.GameObject.ActiveInHierarchy);
            }
        }
        Assert.Equal("SHIFT", kb.shiftKey!.label!.Text);
        Assert.Equal("SPACE", f.KeyObject("Space").label!.Text);
        // the keyboard sits in the play space in front of the user, the mallets in the hands
        Assert.Same(f.PlaySpace.Transform, kb.Transform.Parent);
        Assert.Equal(new Vector3(0, 1.35f, 2), kb.Transform.LocalPosition);
        Assert.True(kb.leftMallet!.ActiveSelf && kb.rightMallet!.ActiveSelf);
        Assert.Equal("Left Hand", kb.leftMallet.Transform.Parent!.Name);
        Assert.Equal(new Vector3(0, -0.55f, -1.25f), kb.keyboardWrapper!.Transform.LocalPosition);
        LogAssert.NoUnexpectedErrors(f.Rt);
    }

    [Fact]
    public void Keys_stay_hidden_while_they_are_built_and_an_early_enable_waits_for_the_end()
    {
        var f = new MalletKeyboardFixture(build: false);
        // With the fixture's 3 frames, these 10 and the 13 of the strike, 26 frames pass before
        // the build is awaited, too few for 47 keys built one a frame.
        f.Step(10);
        Assert.False(f.Keyboard.initialized);
        Assert.False(f.Keyboard.canvas!.ActiveSelf);
        Assert.False(f.Keyboard.keysParent!.GameObject.ActiveSelf);
        Assert.True(f.Keyboard.disabled);
        // a strike now is ignored
        f.Strike(f.KeyObject("Space"));
        Assert.Equal("", f.Display.text);
        Assert.True(f.Rt.RunUntil(() => f.Keyboard.initialized, 200, 0.02f));
        f.Step(2);
        Assert.False(f.Keyboard.disabled);
        Assert.True(f.Keyboard.canvas.ActiveSelf);
        Assert.True(f.Keyboard.keysParent.GameObject.ActiveSelf);
    }

    [Fact]
    public void Switching_layout_rebuilds_the_letter_keys_and_relabels_the_function_keys()
    {
        var f = new MalletKeyboardFixture();
        // The objects are noted before the switch, because the keys array is replaced and would no
        // longer lead to them.
        var old = f.Keyboard.keys!.Select(k => k.GameObject).ToArray();
        f.Keyboard.SetLayout(KeyboardLayout.French);
        // Sixty frames leave some slack for 48 keys.
        f.Step(60);
        Assert.Equal(48, f.Keyboard.keys!.Length);
        // The references themselves cannot turn null; the engine's == reports a destroyed object
        // as equal to null.
        Assert.All(old, o => Assert.True(o == null));
        // Index 13 is the first key of row 2, right after the 13 keys of row 1.
        Assert.Equal("a", f.Keyboard.keys[13].character);
        Assert.Equal("MAJUSCULE", f.Keyboard.shiftKey!.label!.Text);
        Assert.Equal("RÉTRO-ESPACE", f.KeyObject("Backspace").label!.Text);
        // Counts the letter keys in the scene, not in the array, so keys left over from the former
        // layout would show up.
        Assert.Equal(48, f.Rt.FindObjectsOfType<LetterKey>().Length);
        f.Strike(f.Letter("ù"));
        Assert.Equal("ù", f.Display.text);
    }
}

public sealed class MalletKeyboardLifetimeTests
{
    [Fact]
    public void A_copy_of_a_hidden_keyboard_types_into_its_own_display()
    {
        var f = new MalletKeyboardFixture(cloned: true);
        Assert.Single(f.Rt.FindObjectsOfType<Klavo.Keyboard>(true));
        // Copying must redirect each key's reference to the copied keyboard; a key still bound to
        // the template would not type into this display.
        Assert.All(f.Keyboard.keys!, k => Assert.Same(f.Keyboard, k.keyboard));
        Assert.All(f.Keyboard.extraKeys, k => Assert.Same(f.Keyboard, k.keyboard));
        Assert.Same(f.Keyboard.GetComponentInChildren<InputField>(true), f.Keyboard.displayText);
        f.Strike(f.Letter("v"));
        Assert.Equal("v", f.Display.text);
        LogAssert.NoUnexpectedErrors(f.Rt);
    }

    [Fact]
    public void Tearing_down_the_player_mid_press_is_quiet()
    {
        var f = new MalletKeyboardFixture();
        f.Put(XRNode.RightHand, f.Letter("t"));
        // After 0.04 s the press of 0.125 s is still under way, which is the state the teardown
        // has to cope with.
        f.Step(2);
        f.Keyboard.ToggleShift();
        f.Keyboard.AddCharacter("T"); // a shift release is pending
        f.Rt.Destroy(f.Player);
        // These 0.4 s outlast both the press and the shift release, so anything still scheduled
        // would have run and logged its error.
        f.Step(20);
        Assert.True(f.Keyboard == null);
        LogAssert.NoUnexpectedErrors(f.Rt);
    }
}

public sealed class MalletKeyboardTypingTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each one starts with a newly built keyboard
    /// and an empty display.
    /// </summary>
    private readonly MalletKeyboardFixture f = new();

    [Fact]
    public void A_strike_types_once_with_sound_and_a_haptic_pulse_and_resting_does_not_repeat()
    {
        var q = f.Letter("q");
        f.Put(XRNode.RightHand, q);
        f.Step(2);
        Assert.True(q.isPressing);
        Assert.Equal(q.pressedPosition, q.Transform.LocalPosition);
        Assert.Same(q.activeMat, q.meshRenderer!.SharedMaterial);
        // The mallet stays inside for another 1.2 s, many times the length of a press, and still
        // only one "q" appears.
        f.Step(60); // resting in the key
        Assert.Equal("q", f.Display.text);
        Assert.False(q.isPressing);
        Assert.Equal(q.defaultPosition, q.Transform.LocalPosition);
        Assert.Same(q.inactiveMat, q.meshRenderer.SharedMaterial);
        Assert.Equal(new[] { new HapticImpulse(0, 0.3f, 0.05f) }, f.Haptics(XRNode.RightHand));
        Assert.Empty(f.Haptics(XRNode.LeftHand));
        Assert.Single(f.Audio(XRNode.RightHand).PendingOneShots);
        Assert.Empty(f.View.Keys); // the page does not have the focus
        Assert.Equal(new[] { "" }, f.Updates); // the keyboard's own text is what travels with the event
        // The mallet has to leave the key before it can press it again; the second "q" comes from
        // a new entry.
        f.Away(XRNode.RightHand);
        f.Step(3);
        f.Strike(q);
        Assert.Equal("qq", f.Display.text);
    }

    [Fact]
    public void A_mallet_presses_one_key_at_a_time()
    {
        var w = f.Letter("w");
        var e = f.Letter("e");
        f.Put(XRNode.RightHand, w);
        f.Step(2);
        f.Put(XRNode.RightHand, e); // within the 0.125 s press of w
        // Only 0.08 s have passed since w was touched, so e is entered during its press. The ten
        // frames that follow outlast the press with the mallet still in e, which shows that the
        // entry is lost and not merely delayed.
        f.Step(2);
        f.Step(10);
        Assert.Equal("w", f.Display.text);
        Assert.False(e.isPressing);
        // only a new entry presses e
        f.Away(XRNode.RightHand);
        f.Step(3);
        f.Strike(e);
        Assert.Equal("we", f.Display.text);
    }

    [Fact]
    public void Both_mallets_press_two_keys_at_the_same_time()
    {
        f.Put(XRNode.LeftHand, f.Letter("a"));
        f.Put(XRNode.RightHand, f.Letter("l"));
        f.Step(2);
        // Each hand has a pressing state of its own, so one busy mallet does not block the other.
        Assert.True(f.Keyboard.leftPressing && f.Keyboard.rightPressing);
        f.Step(10);
        Assert.False(f.Keyboard.leftPressing || f.Keyboard.rightPressing);
        // Only length and content are checked, because the order of two simultaneous presses is
        // left open: "al" and "la" both pass.
        Assert.Equal(2, f.Display.text.Length);
        Assert.Contains('a', f.Display.text);
        Assert.Contains('l', f.Display.text);
        Assert.Single(f.Haptics(XRNode.LeftHand));
        Assert.Single(f.Haptics(XRNode.RightHand));
    }

    [Fact]
    public void Shift_releases_after_one_character_but_not_after_space()
    {
        f.Strike(f.Keyboard.shiftKey!);
        Assert.True(f.Keyboard.shifted);
        Assert.Same(f.Keyboard.shiftKey!.activeMat, f.Keyboard.shiftKey.meshRenderer!.SharedMaterial);
        // Shift swaps the two labels of a key, so the small one now shows what the key types
        // without shift.
        Assert.Equal("A", f.Letter("a").label!.Text);
        Assert.Equal("a", f.Letter("a").shiftedLabel!.Text);
        // A space leaves shift on, so the letter after it is still a capital and the display reads
        // " A".
        f.Strike(f.KeyObject("Space"));
        Assert.True(f.Keyboard.shifted);
        f.Strike(f.Letter("a"));
        Assert.Equal(" A", f.Display.text);
        Assert.False(f.Keyboard.shifted);
        Assert.Equal("a", f.Letter("a").label!.Text);
        Assert.Same(f.Keyboard.shiftKey.inactiveMat, f.Keyboard.shiftKey.meshRenderer.SharedMaterial);
        f.Strike(f.Letter("a"));
        Assert.Equal(" Aa", f.Display.text);
    }

    [Fact]
    public void Shift_pressed_within_the_release_delay_stays_on()
    {
        // The state flips three times: on here, off by the second ToggleShift, and on again when
        // the release scheduled by the character arrives.
        f.Keyboard.ToggleShift();
        f.Keyboard.AddCharacter("Q");
        f.Keyboard.ToggleShift(); // off by hand, before the delayed release
        f.Step(10);
        Assert.True(f.Keyboard.shifted); // the delayed release flips the state back on
    }

    [Fact]
    public void Backspace_enter_and_clear_edit_the_display_and_reach_the_page()
    {
        // Without the focus the page would hear none of the keys and the list of calls below would
        // be empty.
        f.FocusPage();
        f.Strike(f.Letter("h"));
        f.Strike(f.Letter("i"));
        f.Strike(f.KeyObject("Backspace"));
        Assert.Equal("h", f.Display.text);
        var enter = f.KeyObject("Enter");
        f.Put(XRNode.RightHand, enter);
        f.Step(2);
        Assert.NotSame(enter.activeMat, enter.meshRenderer!.SharedMaterial); // enter is not lit
        f.Away(XRNode.RightHand);
        f.Step(10);
        // Enter adds nothing to the field, not even a line break. The submit event carries the
        // keyboard's own empty text, not the "h" on display.
        Assert.Equal("h", f.Display.text);
        Assert.Equal(new[] { "" }, f.Submits);
        f.Strike(f.KeyObject("Clear"));
        Assert.Equal("", f.Display.text);
        f.Strike(f.KeyObject("Backspace"));
        // Backspace on an empty field changes nothing there, yet the key is still passed to the
        // page and reported as an update.
        Assert.Equal("", f.Display.text);
        Assert.Equal(new[] { "Key h", "Key i", "Key Backspace", "Key Enter", "SelectAll", "Key Clear", "Key Backspace" }, f.View.Calls);
        // The five are h, i, Backspace, Clear and the last Backspace.
        Assert.Equal(5, f.Updates.Count); // every edit, the empty backspace too; not enter
    }

    [Fact]
    public void Cancel_hides_the_keyboard_and_mallets_and_enable_rearms_it()
    {
        f.Strike(f.KeyObject("Cancel"));
        Assert.Equal(1, f.Cancels);
        Assert.True(f.Keyboard.disabled);
        Assert.False(f.Keyboard.canvas!.ActiveSelf);
        Assert.False(f.Keyboard.keysParent!.GameObject.ActiveSelf);
        Assert.False(f.Keyboard.leftMallet!.ActiveSelf || f.Keyboard.rightMallet!.ActiveSelf);
        Assert.Empty(f.View.Calls);
        f.Keyboard.Enable();
        f.Step(3);
        // Neither hand may still count as pressing after the strike on Cancel; the strike on x
        // then shows that the keys take input again.
        Assert.False(f.Keyboard.leftPressing || f.Keyboard.rightPressing);
        f.Strike(f.Letter("x"));
        Assert.Equal("x", f.Display.text);
    }

    [Fact]
    public void Disarmed_keys_ignore_mallets_and_other_objects_press_nothing()
    {
        f.Keyboard.DisableInput();
        var k = f.Letter("k");
        // Disarming only switches the keys to their disabled material and stops the input; unlike
        // Cancel, the test needs no Enable to get the keyboard back, just EnableInput.
        Assert.Same(k.disabledMat, k.meshRenderer!.SharedMaterial);
        f.Strike(k);
        Assert.Equal("", f.Display.text);
        // Armed again before the ball arrives, so its silence is due to what it is and not to keys
        // that are switched off.
        f.Keyboard.EnableInput();
        // a ball that is not a mallet
        var ball = new GameObject(f.Rt, "Ball");
        ball.AddComponent<SphereCollider>().Radius = 0.02f;
        // A kinematic body stays where it is put, so the ball remains in the key's trigger volume
        // for all five frames.
        ball.AddComponent<Rigidbody>().IsKinematic = true;
        ball.Transform.Position = k.Transform.Position;
        f.Step(5);
        Assert.Equal("", f.Display.text);
        Assert.Empty(f.Haptics(XRNode.RightHand));
    }

    [Fact]
    public void Without_a_valid_controller_the_press_happens_without_a_pulse()
    {
        f.Rt.Script().Device(XRNode.RightHand).IsValid = false;
        f.Rt.Script().Device(XRNode.RightHand).IsTracked = false;
        // the hand no longer follows an invalid device: move the hand object itself
        var hand = f.Keyboard.rightHand!;
        // The same sum as in Put, written to the hand object: the key's position in play space,
        // raised by the 0.25 m that the head hangs below the hand.
        hand.Transform.LocalPosition = f.PlaySpace.Transform.InverseTransformPoint(f.Letter("m").Transform.Position) + new Vector3(0, 0.25f, 0);
        f.Step(10);
        Assert.Equal("m", f.Display.text);
        Assert.Empty(f.Haptics(XRNode.RightHand));
    }

    [Fact]
    public void Without_the_web_view_keys_reach_only_the_display()
    {
        f.FocusPage();
        // First half: the page keeps its reference in the listener but its object is inactive. The
        // Clear strike also empties the display for the second half.
        f.Web.GameObject.SetActive(false);
        f.Strike(f.Letter("c"));
        f.Strike(f.KeyObject("Clear"));
        // Switched on again first, so that in the second half only the missing reference keeps "d"
        // from the page.
        f.Web.GameObject.SetActive(true);
        f.Keyboard.GetComponent<KeyboardListener>()!._webViewTemplate = null;
        f.Strike(f.Letter("d"));
        Assert.Equal("d", f.Display.text);
        Assert.Empty(f.View.Calls);
    }
}

public sealed class KeyboardListenerTests
{
    private readonly MalletKeyboardFixture f = new();

    private InputField NewField(string name)
    {
        var canvas = UIFactory.WorldCanvas(f.Rt, name + " Canvas", new Vector2(400, 100));
        return UIFactory.InputField(canvas.Transform, name, Vector2.Zero, new Vector2(300, 40));
    }

    private void Select(InputField field)
    {
        // InputField_isClicked takes no field as argument, so the selection must already be set
        // when it is called.
        EventSystem.Current(f.Rt)!.SetSelectedGameObject(field.GameObject);
        f.Keyboard.GetComponent<KeyboardListener>()!.InputField_isClicked();
    }

    [Fact]
    public void A_selected_field_gets_the_keys_and_the_keyboard_snaps_in_front_of_the_camera()
    {
        var field = NewField("Name");
        // Moving the play space and turning the eye by 90° separates world from local coordinates;
        // with both at rest, a snap that ignored either could still pass.
        f.PlaySpace.Transform.Position = new Vector3(5, 0, 1);
        f.Eye.Transform.LocalRotation = Quat.Euler(new Vector3(0, 90, 0));
        f.Step(1);
        Select(field);
        var offset = f.Keyboard.GetComponent<KeyboardListener>()!.snapPositionOffset;
        Assert.True(Vector3.Distance(f.Eye.Transform.TransformPoint(offset), f.Keyboard.Transform.Position) < 1e-4f);
        // Put works from the key's current world position, so the strike also hits after the
        // keyboard has moved.
        f.Strike(f.Letter("p"));
        Assert.Equal("p", field.text);
    }

    [Fact]
    public void With_snap_off_the_field_is_handed_over_without_moving_the_keyboard()
    {
        var init = f.Keyboard.GetComponent<KeyboardVRInit>()!;
        var toggle = UIFactory.Toggle(NewField("Holder").Transform.Parent!, "Snap", "Snap", Vector2.Zero, new Vector2(40, 40), isOn: true);
        // Switching the toggle does not reach the keyboard by itself here; KeyboardSnap is called
        // with it and takes over its state.
        toggle.isOn = false;
        init.KeyboardSnap(toggle);
        Assert.False(init.snap);
        var before = f.Keyboard.Transform.Position;
        var field = NewField("Room");
        Select(field);
        Assert.Equal(before, f.Keyboard.Transform.Position);
        Assert.Same(field, f.Keyboard.displayText);
    }

    /// <summary>
    /// The slider's range maps linearly onto the scale: 5 out of 10 is half way, so 0.6 + 0.5 * 0.6
    /// = 0.9.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.6f)]
    [InlineData(10f, 1.2f)]
    [InlineData(5f, 0.9f)]
    public void Size_slider_maps_onto_six_tenths_to_one_and_two_tenths(float value, float scale)
    {
        var canvas = UIFactory.WorldCanvas(f.Rt, "Settings", new Vector2(400, 100));
        var slider = UIFactory.Slider(canvas.Transform, "Size", Vector2.Zero, new Vector2(300, 20));
        // The range is set before the value, so that 5 and 10 already lie within it when they are
        // assigned.
        slider.minValue = 0;
        slider.maxValue = 10;
        slider.value = value;
        f.Keyboard.GetComponent<KeyboardVRInit>()!.KeyboardScaling(slider);
        var s = f.Keyboard.Transform.LocalScale;
        Assert.Equal(scale, s.X, 4);
        // All three axes must be equal, otherwise the keys would be distorted.
        Assert.Equal(new Vector3(s.X), s);
    }

    [Fact]
    public void The_display_canvas_is_drawn_for_the_rig_camera()
    {
        // Compared by reference: the canvas must use the camera on the eye object, which belongs
        // to the rig and not to the keyboard.
        Assert.Same(f.Eye.GetComponent<Engine.Camera>(), f.Keyboard.canvas!.GetComponent<Canvas>()!.WorldCamera);
    }
}
