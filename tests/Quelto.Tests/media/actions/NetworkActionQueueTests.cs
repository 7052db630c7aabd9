/*
 * Checks the parts of the action components that need no peer: queue limits, default address and
 * ports, command parsing in the demo and the debug label. No sockets are set up by the tests;
 * isConnected is set by hand to open the queues, and messages are handed straight to the demo's
 * handlers.
 */
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Media;
using Quelto.TestKit;

namespace Quelto.Tests.Media.Actions;

public sealed class NetworkActionQueueTests
{
    [Fact]
    public void The_server_keeps_30_text_commands_and_1000_byte_blocks_and_nothing_while_unconnected()
    {
        var rt = TestRuntime.Create();
        var s = new GameObject(rt, "S").AddComponent<NetworkActionServer>();
        s.Action_AddCmd("x");
        Assert.Empty(s._appendQueueCmd);
        s.isConnected = true;
        // c0 to c30 are offered and c30 is refused: the check on Peek shows that the oldest
        // command stays at the front.
        for (int i = 0; i < 31; i++) s.Action_AddCmd("c" + i);
        Assert.Equal(30, s._appendQueueCmd.Count);
        Assert.Equal(ActionFrames.NormBody("c0"), s._appendQueueCmd.Peek());
        // Text and byte commands share one queue, so it is emptied before the second limit is
        // measured.
        s._appendQueueCmd.Clear();
        for (int i = 0; i < 1001; i++) s.Action_AddCmd(new byte[] { 1 });
        Assert.Equal(1000, s._appendQueueCmd.Count);
    }

    [Fact]
    public void The_client_keeps_101_text_calls_and_1001_byte_calls_and_nothing_while_unconnected()
    {
        var rt = TestRuntime.Create();
        var c = new GameObject(rt, "C").AddComponent<NetworkActionClient>();
        c.Action_RpcSend("x");
        Assert.Empty(c._appendQueueCmd);
        c.isConnected = true;
        // The client's limits differ from the server's: 102 calls are offered and 101 kept.
        for (int i = 0; i < 102; i++) c.Action_RpcSend("c" + i);
        Assert.Equal(101, c._appendQueueCmd.Count);
        c._appendQueueCmd.Clear();
        for (int i = 0; i < 1002; i++) c.Action_RpcSend(new byte[] { 1 });
        Assert.Equal(1001, c._appendQueueCmd.Count);
    }

    [Fact]
    public void The_client_takes_its_default_address_from_a_setting()
    {
        var rt = TestRuntime.Create();
        // Written before AddComponent, because the component takes up the address when it is
        // created.
        rt.Settings.Set(NetworkActionClient.ServerAddressKey, "10.1.2.3");
        var c = new GameObject(rt, "C").AddComponent<NetworkActionClient>();
        Assert.Equal("10.1.2.3", c.IP);
        c.Action_SetServerListenPort(4000);
        Assert.Equal(4000, c.ServerListenPort);
        Assert.Equal(4001, c.ClientListenPort);
    }

    /// <summary>
    /// Builds a demo without client or server; its label stays empty until a handler writes to it.
    /// </summary>
    private static (NetworkActionDemo demo, TextLabel text, Image img) Demo(Runtime rt)
    {
        var go = new GameObject(rt, "Demo");
        var text = go.AddComponent<TextLabel>();
        var img = go.AddComponent<Image>();
        var demo = go.AddComponent<NetworkActionDemo>();
        demo.demoText = text;
        demo.demoImg = img;
        demo.NetworkObjects.Add(go);
        return (demo, text, img);
    }

    /// <summary>
    /// The Cmd prefix is optional and a string argument may contain a comma. An unreadable number,
    /// a vector with two parts, an unknown name or a lacking argument leaves the label empty. Cm is
    /// shorter than the prefix itself.
    /// </summary>
    [Theory]
    [InlineData("CmdAction_SetInt,(int)5", "[Receive] demo int: 5")]
    [InlineData("CmdAction_SetFloat,(float)1.5", "[Receive] demo float: 1.5")]
    [InlineData("CmdAction_SetBool,(bool)True", "[Receive] demo bool: True")]
    [InlineData("CmdAction_SetString,(string)a, b", "[Receive] demo string: a, b")]
    [InlineData("CmdAction_SetVector3,(Vector3)1:2.5:-3", "[Receive] demo Vector3: (1, 2.5, -3)")]
    [InlineData("Action_SetInt,(int)7", "[Receive] demo int: 7")]
    [InlineData("CmdAction_SetInt,(int)five", "")]
    [InlineData("CmdAction_SetVector3,(Vector3)1:2", "")]
    [InlineData("CmdDestroy,(int)1", "")]
    [InlineData("CmdAction_SetInt", "")]
    [InlineData("Cm", "")]
    public void Commands_run_the_named_handler_and_malformed_or_unknown_ones_are_dropped(string message, string shown)
    {
        var rt = TestRuntime.Create();
        var (demo, text, _) = Demo(rt);
        demo.Action_ProcessRpcMessage(message);
        Assert.Equal(shown, text.Text);
        // Dropping a bad command must not log an error either.
        LogAssert.NoUnexpectedErrors(rt);
    }

    [Fact]
    public void Colour_commands_colour_the_image_and_bytes_show_as_ascii()
    {
        var rt = TestRuntime.Create();
        var (demo, text, img) = Demo(rt);
        // Colour commands carry no comma or argument, the form that is refused for SetInt.
        demo.Action_ProcessRpcMessage("CmdAction_SetColorGreen");
        Assert.Equal(Color.Green, img.Color);
        demo.Action_ProcessRpcMessage("CmdAction_SetColorRed");
        Assert.Equal(Color.Red, img.Color);
        demo.Action_ProcessByteData(ActionFrames.Ascii("Hello World: 0.5"));
        Assert.Equal("[Decode Bytes] Hello World: 0.5", text.Text);
    }

    [Fact]
    public void The_debug_text_lists_threads_discovery_and_client()
    {
        var rt = TestRuntime.Create();
        var go = new GameObject(rt, "Debug");
        var label = go.AddComponent<TextLabel>();
        var dbg = go.AddComponent<ConnectionDebugText>();
        dbg.label = label;
        var c = new GameObject(rt, "C").AddComponent<NetworkActionClient>();
        c.Action_SetIP("1.2.3.4");
        // Disabled so that the frame below does not start a connection to this address; the label
        // still lists the client.
        c.Enabled = false;
        dbg.client = c;
        rt.RunFrames(1);
        // Only the start is compared, as the thread count varies from run to run.
        Assert.StartsWith("num thread: ", label.Text);
        Assert.EndsWith("Network TCP Client\n-connected: False\n-Ip: 1.2.3.4\n", label.Text);
        // No discovery component is assigned, so its section is left out entirely.
        Assert.DoesNotContain("Network Discovery", label.Text);
    }
}
