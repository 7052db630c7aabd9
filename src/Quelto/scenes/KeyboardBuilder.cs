using System.Numerics;
using Klavo;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Interface;

namespace Quelto.Scenes;

/// <summary>
/// The mallet keyboard of the player: a bank of letter keys built from the layout at start, the six
/// function keys, a display field on a small canvas and two mallets that the hands take up.
/// </summary>
public static class KeyboardBuilder
{
    public const string ObjectName = "VR Keyboard";

    private static readonly Vector3 KeySize = new(0.14f, 0.06f, 0.14f);

    /// <param name="root">the object that holds the keyboard (shown when the local player is ready)</param>
    /// <param name="playSpace">the tracking space the controllers move in</param>
    /// <param name="xrRig">the rig whose camera looks at the display canvas</param>
    public static Keyboard Build(Runtime rt, GameObject root, GameObject playSpace, GameObject xrRig)
    {
        using var _ = rt.Lifecycle.DeferCreation();
        var go = new GameObject(rt, ObjectName, root.Transform);
        var keyboard = go.AddComponent<Keyboard>();
        keyboard.playerSpace = playSpace;
        keyboard.keyboardLayout = KeyboardLayout.Qwerty;

        var inactive = new Material("Key", new Color(0.85f, 0.85f, 0.88f));
        var active = new Material("Key Active", new Color(0.35f, 0.75f, 1f));
        var disabledMat = new Material("Key Disabled", new Color(0.4f, 0.4f, 0.4f));

        // the wrapper is placed at a third of its size and behind the keys; its body is drawn so that it ends up under them
        var wrapper = new GameObject(rt, "KeyboardWrapper", go.Transform);
        SceneKit.Box(rt, "Body", new Vector3(0.53f, 1.57f, 3.77f), new Vector3(8f, 0.2f, 3f), new Color(0.2f, 0.22f, 0.25f), wrapper.Transform, solid: false);
        keyboard.keyboardWrapper = wrapper;

        var keysParent = new GameObject(rt, "Keys", go.Transform);
        keyboard.keysParent = keysParent.Transform;
        var template = KeyObject<LetterKey>(rt, "Key Template", new Vector3(-0.96f, 0, 0.24f), KeySize, keyboard, inactive, active, disabledMat, keysParent.Transform);
        template.shiftedLabel = Label(rt, template.GameObject, "Shifted", new Vector3(-0.3f, 0.6f, 0.3f), 0.03f);
        template.GameObject.SetActive(false);
        keyboard.keyTemplate = template.GameObject;

        // function keys below the letter rows (rows run along −z, 0.16 apart)
        var wide = new Vector3(0.3f, 0.06f, 0.14f);
        var shift = KeyObject<ShiftKey>(rt, "Shift", new Vector3(-0.96f, 0, -0.48f), wide, keyboard, inactive, active, disabledMat, go.Transform);
        var space = KeyObject<SpaceKey>(rt, "Space", new Vector3(0, 0, -0.48f), new Vector3(1.1f, 0.06f, 0.14f), keyboard, inactive, active, disabledMat, go.Transform);
        var enter = KeyObject<EnterKey>(rt, "Enter", new Vector3(1.12f, 0, -0.16f), wide, keyboard, inactive, active, disabledMat, go.Transform);
        var backspace = KeyObject<BackspaceKey>(rt, "Backspace", new Vector3(1.28f, 0, 0.24f), wide, keyboard, inactive, active, disabledMat, go.Transform);
        var clear = KeyObject<ClearKey>(rt, "Clear", new Vector3(0.96f, 0, -0.48f), wide, keyboard, inactive, active, disabledMat, go.Transform);
        var cancel = KeyObject<CancelKey>(rt, "Cancel", new Vector3(1.32f, 0, -0.48f), wide, keyboard, inactive, active, disabledMat, go.Transform);
        foreach (var k in new Klavo.Key[] { shift, space, enter, backspace, clear, cancel }) k.autoInit = true;
        keyboard.shiftKey = shift;
        keyboard.extraKeys = new Klavo.Key[] { shift, space, enter, backspace, clear, cancel };

        var canvas = UIFactory.WorldCanvas(rt, "Keyboard Canvas", new Vector2(1200, 120), 0.001f, go.Transform);
        canvas.Transform.LocalPosition = new Vector3(0, 0.35f, 0.45f);
        keyboard.canvas = canvas.GameObject;
        var display = UIFactory.InputField(canvas.Transform, "Display", Vector2.Zero, new Vector2(1160, 90), "", 48, LineType.MultiLineNewline);
        keyboard.displayText = display;
        keyboard.ownDisplay = display;

        keyboard.leftMallet = MalletObject(rt, "Left Mallet", MalletHand.Left, go.Transform);
        keyboard.rightMallet = MalletObject(rt, "Right Mallet", MalletHand.Right, go.Transform);

        go.AddComponent<Placement>();
        go.AddComponent<KeyboardListener>().snapPositionOffset = new Vector3(0, -0.5f, 0.6f);
        go.AddComponent<KeyboardVRInit>().xrRig = xrRig;
        ConnectToWindows(root.Transform.Root.GameObject);
        return keyboard;
    }

    /// <summary>
    /// Connects the player's mallet keyboard with the player's windows: its keys go on to the web window's page, and
    /// every text field of the windows hands itself to the keyboard when selected (which brings the keyboard in front
    /// of the user). The keyboard and the windows are built one after the other on the same player, and each builder
    /// calls this at its end: it acts only once both are there, so only the second call wires anything.
    /// </summary>
    public static void ConnectToWindows(GameObject player)
    {
        var listener = player.GetComponentInChildren<KeyboardListener>(true);
        var web = player.GetComponentInChildren<WebviewWindow>(true);
        if (listener == null || web == null) return;
        listener._webViewTemplate = web._webViewTemplate;
        foreach (var field in player.GetComponentsInChildren<InputField>(true))
        {
            // the keyboard's own display is where it types by default, not a target to hand over
            if (field.Transform.IsChildOf(listener.Transform)) continue;
            field.onSelect.AddListener(_ => listener.InputField_isClicked());
        }
    }

    private static T KeyObject<T>(Runtime rt, string name, Vector3 position, Vector3 size, Keyboard keyboard,
        Material inactive, Material active, Material disabled, Transform parent) where T : Klavo.Key, new()
    {
        var go = SceneKit.Box(rt, name, position, size, Color.White, parent, solid: false);
        go.AddComponent<BoxCollider>().IsTrigger = true;
        go.GetComponent<MeshRenderer>()!.SharedMaterial = inactive;
        var key = go.AddComponent<T>();
        key.keyboard = keyboard;
        key.inactiveMat = inactive;
        key.activeMat = active;
        key.disabledMat = disabled;
        key.label = Label(rt, go, "Label", new Vector3(0, 0.6f, 0), 0.05f);
        return key;
    }

    private static TextMesh Label(Runtime rt, GameObject key, string name, Vector3 position, float size)
    {
        var label = SceneKit.Label(rt, name, "", position, size, Color.Black, key.Transform, faceViewer: false);
        var s = key.Transform.LocalScale;
        // undo the key's squashed scale so the glyphs keep their shape
        label.Transform.LocalScale = new Vector3(1 / s.X, 1 / s.Y, 1 / s.Z);
        label.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        return label;
    }

    private static GameObject MalletObject(Runtime rt, string name, MalletHand hand, Transform parent)
    {
        var go = new GameObject(rt, name, parent);
        SceneKit.Shape(rt, PrimitiveType.Sphere, "Head", new Vector3(0, 0, 0.25f), new Vector3(0.05f, 0.05f, 0.05f), new Color(0.6f, 0.3f, 0.1f), go.Transform, solid: false);
        SceneKit.Shape(rt, PrimitiveType.Cylinder, "Handle", new Vector3(0, 0, 0.12f), new Vector3(0.015f, 0.12f, 0.015f), new Color(0.3f, 0.2f, 0.1f), go.Transform, solid: false,
            rotation: Quat.Euler(new Vector3(90, 0, 0)));
        // the collider sits on the mallet object itself: keys look for the mallet on what enters them. It is a trigger:
        // the mallets hang from the hands whenever the keyboard is up, and must not knock the room's things about
        var collider = go.AddComponent<SphereCollider>();
        collider.Radius = 0.025f;
        collider.Center = new Vector3(0, 0, 0.25f);
        collider.IsTrigger = true;
        go.AddComponent<Rigidbody>().IsKinematic = true;
        go.AddComponent<AudioSource>();
        var mallet = go.AddComponent<Mallet>();
        mallet.hand = hand;
        mallet.clipToPlay = Knock();
        go.AddComponent<Controller>();
        mallet.handCollider = go.AddComponent<HandCollider>();
        mallet.handCollider.mallet = mallet;
        go.SetActive(false);
        return go;
    }

    // a short wooden knock: a decaying low tone
    private static AudioClip Knock()
    {
        const int rate = 22050, length = rate / 20;
        var samples = new float[length];
        for (var i = 0; i < length; i++)
            samples[i] = 0.6f * MathF.Sin(2 * MathF.PI * 440 * i / rate) * MathF.Exp(-i / (rate * 0.012f));
        var clip = AudioClip.Create("Mallet Knock", length, 1, rate, false);
        clip.SetData(samples, 0);
        return clip;
    }
}
