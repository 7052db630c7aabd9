/*
 * Types a name in the headset lobby by aiming the controller's ray at the web view keyboard and
 * pulling the trigger. The test starts a lobby client against a fake master, selects the name
 * field so that the keyboard takes it as its target, and then presses keys through the local
 * function Press.
 */
using System.Numerics;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Engine.Web;
using Quelto.Interface;
using Quelto.Tests.Directory;
using Quelto.Tests.Directory.Lobby;

namespace Quelto.Tests.Interface.Keys;

/// <summary>The web view's keyboard in the headset lobby, pressed with the controller's ray.</summary>
public sealed class LobbyWebKeyboardTests
{
    [Fact]
    public void Its_keys_pressed_with_the_ray_type_the_name_into_the_selected_field()
    {
        var h = new DirectoryHarness();
        _ = new FakeMaster(h);
        var client = new LobbyClient(h, RuntimePlatform.Android);
        var rt = client.Rt;
        rt.RunFrames(3);
        var bridge = rt.FindObjectOfType<WebViewKeyboard>()!;
        var keys = bridge._keyboard!;
        Assert.True(keys.GameObject.ActiveInHierarchy);
        Assert.True(keys.GetComponentsInChildren<Button>(true).Length >= 50, "the keyboard has its keys");
        var name = client.Browser.playerNameInputField!;
        name.text = "";
        name.Select();
        rt.RunFrames(1);
        Assert.Same(name, bridge._inputField);

        var ray = rt.FindObjectsOfType<UIRayPointer>().First(p => p.IsActiveAndEnabled);
        var trigger = rt.Input.Backends.OfType<ScriptedInput>().First().Device(XRNode.RightHand);
        void Press(string key)
        {
            var rect = keys.GetComponentsInChildren<Button>(true).First(b => b.GameObject.Name == "Key " + key).RectTransform;
            var at = rect.TransformPoint(new Vector3(rect.Rect.Center, 0));
            // The ray starts to the side, above and in front of the key and points at its centre,
            // so it meets the key at an angle.
            var from = at + new Vector3(0.05f, 0.4f, -0.6f);
            ray.SetRay(from, at - from);
            rt.RunFrames(1);
            // the trigger of the right controller, as the headset gives it
            trigger.SetAxis(XRAxis.Trigger, 1f);
            // Pulled and released trigger each get a frame of their own; without this one the pull
            // would be gone before anything saw it.
            rt.RunFrames(1);
            trigger.SetAxis(XRAxis.Trigger, 0f);
            rt.RunFrames(1);
        }
        // The field goes "A", "An", "Ann", "An", "Ana": Shift holds for one letter.
        Press("Shift");
        Press("a");
        Press("n");
        Press("n");
        Press("Backspace");
        Press("a");
        Assert.Equal("Ana", name.text);
    }
}
