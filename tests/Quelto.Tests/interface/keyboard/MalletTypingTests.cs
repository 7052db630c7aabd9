/*
 * Plays the mallet keyboard end to end: a simulated hand is moved through a room, and the tests
 * read which input field the struck letters land in. Each test builds a Player, which joins a room
 * and waits until the keyboard is initialized, then opens windows, chooses a field and strikes
 * keys. A field has to be chosen before typing, because keys write to the field the keyboard holds
 * at that moment. The helpers that open, choose and strike run the room's simulated time
 * themselves, so the assertions after them need no waiting of their own.
 */
using System.Numerics;
using Klavo;
using Quelto.Core;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Interface;
using Quelto.Tests.Core.Profile;
using Quelto.TestKit;

namespace Quelto.Tests.Interface.Keys;

/// <summary>A headset user in a room plays the mallet keyboard with the simulated right hand.</summary>
public sealed class MalletTypingTests
{
    private sealed class Player
    {
        public readonly RoomFixture Room = new();
        public readonly Runtime Rt;
        public readonly GameObject Root;
        public readonly Keyboard Keyboard;

        public Player()
        {
            Rt = Room.Join("Ann");
            Room.RunForSeconds(3.5);   // the windows and the keyboard show 2 s in; the keys are built one a frame
            Root = RoomFixture.LocalPlayer(Rt).GameObject;
            Keyboard = Root.GetComponentInChildren<Keyboard>(true)!;
            Assert.True(Keyboard.initialized);
        }

        /// <summary>
        /// Inactive objects are searched too, so a field can be fetched before its window is open.
        /// Single throws if no field, or more than one, has the name.
        /// </summary>
        public InputField Field(string name) => Root.GetComponentsInChildren<InputField>(true).Single(f => f.GameObject.Name == name);

        /// <summary>Opens a window of the bar with its toggle.</summary>
        public void Open(string toggle)
        {
            Root.GetComponentsInChildren<Toggle>(true).Single(t => t.GameObject.Name == toggle).isOn = true;
            Room.RunForSeconds(0.1);
        }

        /// <summary>Opens the user panel on its browser page.</summary>
        public UserPanel_Conference OpenPanelBrowser()
        {
            var panel = Root.GetComponentInChildren<UserPanel_Conference>(true)!;
            panel.StartButton_isClicked();
            panel.BrowserButton_isClicked();
            Room.RunForSeconds(0.1);
            return panel;
        }

        /// <summary>Chooses a field as the user does, which hands it to the keyboard.</summary>
        public void Choose(InputField field)
        {
            // Stops here with the field's name if its window was not opened first, rather than
            // later with an unexplained missing letter.
            Assert.True(field.GameObject.ActiveInHierarchy, field.Name + " is not shown");
            field.Select();
            Room.RunForSeconds(0.1);
        }

        /// <summary>
        /// World-space vector from the hand to the centre of the mallet's collider, the point that
        /// has to meet a key. It holds only for the rotation the hand has when it is measured.
        /// </summary>
        private Vector3 HandToHead()
        {
            var mallet = Keyboard.rightMallet!;
            var head = mallet.Transform.TransformPoint(mallet.GetComponent<SphereCollider>()!.Center);
            return head - Keyboard.rightHand!.Transform.Position;
        }

        /// <summary>Strikes a key with the right mallet: the hand comes down onto it from above and goes back up.</summary>
        public void Strike(Klavo.Key key)
        {
            var hand = Rt.Script().Device(XRNode.RightHand);
            var space = Keyboard.playerSpace!.Transform;
            // The rotation is fixed and time is run before measuring, so that the mallet has
            // followed the hand. An offset taken in the old pose would make the head miss the key.
            hand.Rotation = Quaternion.Identity;
            hand.IsTracked = true;
            Room.RunForSeconds(0.05);
            var offset = HandToHead();
            // With a key at height 1.00 the head goes to 1.12, down to 1.00 and back to 1.12.
            // Subtracting the offset turns each head position into a hand position, which is then
            // converted to the player space because the device takes its pose in those
            // coordinates.
            var top = key.Transform.Position + new Vector3(0, 0.12f, 0);
            hand.Position = space.InverseTransformPoint(top - offset);
            Room.RunForSeconds(0.1);
            hand.Position = space.InverseTransformPoint(key.Transform.Position - offset);
            Room.RunForSeconds(0.1);
            hand.Position = space.InverseTransformPoint(top - offset);
            Room.RunForSeconds(0.2);
        }

        public void Type(string letters)
        {
            // Characters are matched exactly against single-character keys, so First throws for a
            // letter that has no key. "hi" becomes a strike on "h" and then one on "i".
            foreach (char c in letters) Strike(Keyboard.keys!.First(k => k.character == c.ToString()));
        }

        public T Special<T>() where T : Klavo.Key => Keyboard.extraKeys.OfType<T>().Single();

        /// <summary>
        /// Needs all the listed parts to be active, while WhollyHidden needs all of its parts to be
        /// inactive. The two are not opposites: a half-hidden keyboard makes both false, which is
        /// how leftovers after a cancel are caught.
        /// </summary>
        public bool Shown => Keyboard.canvas!.ActiveInHierarchy && Keyboard.keysParent!.GameObject.ActiveInHierarchy
                             && Keyboard.keyboardWrapper!.ActiveInHierarchy && Keyboard.extraKeys.All(k => k.GameObject.ActiveInHierarchy)
                             && Keyboard.rightMallet!.ActiveInHierarchy;

        public bool WhollyHidden => !Keyboard.canvas!.ActiveInHierarchy && !Keyboard.keysParent!.GameObject.ActiveInHierarchy
                                    && !Keyboard.keyboardWrapper!.ActiveInHierarchy && Keyboard.extraKeys.All(k => !k.GameObject.ActiveInHierarchy)
                                    && !Keyboard.leftMallet!.ActiveInHierarchy && !Keyboard.rightMallet!.ActiveInHierarchy;
    }

    [Fact]
    public void A_note_played_on_the_mallets_lands_in_the_chosen_field_only()
    {
        var p = new Player();
        var notes = p.Field("Notes Input Field");
        var panelAddress = p.OpenPanelBrowser().urlInputField!;
        var webAddress = p.Root.GetComponentInChildren<WebviewWindow>(true)!.urlInputField!;
        p.Open("Notepad Toggle");
        p.Open("Website Toggle");
        p.Choose(notes);
        Assert.Same(notes, p.Keyboard.displayText);
        p.Type("hi");
        Assert.Equal("hi", notes.text);
        Assert.Equal("", panelAddress.text);
        Assert.Equal("", webAddress.text);
        // The keyboard's own display must stay empty as well, since the chosen field has taken its
        // place as the target.
        Assert.Equal("", p.Keyboard.ownDisplay!.text);

        // the user panel's address field chosen next takes the following keys; the note keeps what it had
        p.Choose(panelAddress);
        p.Type("q");
        Assert.Equal("q", panelAddress.text);
        Assert.Equal("hi", notes.text);
        Assert.Equal("", webAddress.text);
        LogAssert.NoUnexpectedErrors(p.Room.H.Peers);
    }

    [Fact]
    public void Cancel_puts_the_whole_keyboard_away_and_the_next_field_brings_it_back_and_Enter_submits()
    {
        var p = new Player();
        var notes = p.Field("Notes Input Field");
        p.Open("Notepad Toggle");
        p.Open("Website Toggle");
        p.Choose(notes);
        Assert.True(p.Shown);
        p.Strike(p.Special<CancelKey>());
        Assert.True(p.Keyboard.disabled);
        Assert.True(p.WhollyHidden, "something of the cancelled keyboard still shows");

        var webAddress = p.Root.GetComponentInChildren<WebviewWindow>(true)!.urlInputField!;
        string submitted = "";
        // Keeps the text handed to the listener, so the check on "ab" shows that Enter submits the
        // complete text and not merely that it fired.
        webAddress.onSubmit.AddListener(t => submitted = t);
        p.Choose(webAddress);
        Assert.False(p.Keyboard.disabled);
        Assert.True(p.Shown, "the keyboard did not come back for the next field");
        p.Type("ab");
        p.Strike(p.Special<EnterKey>());
        Assert.Equal("ab", submitted);
        LogAssert.NoUnexpectedErrors(p.Room.H.Peers);
    }
}
