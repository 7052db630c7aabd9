using System.Numerics;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Net;

namespace Quelto.Interface;

/// <summary>
/// While a client is on its way into a room, the window says what it waits for (the room server's answer, then its
/// place in the room) instead of showing an empty view; it goes once the user's own player is there.
/// </summary>
public sealed class JoiningScreen : Behaviour
{
    public const string Connecting = "Joining the room: connecting to the room server...";
    public const string WaitingForPlace = "Connected: waiting for the room to give you your place...";

    public GameObject? screen;
    public TextLabel? message;

    protected override void LateUpdate()
    {
        var client = NetworkManager.For(Runtime)?.Client;
        bool waiting = client is { Active: true, IsLocal: false } && client.LocalPlayer == null;
        if (screen != null && screen.ActiveSelf != waiting) screen.SetActive(waiting);
        if (!waiting || message == null) return;
        var text = client!.IsConnected ? WaitingForPlace : Connecting;
        if (message.Text != text) message.Text = text;
    }

    /// <summary>Puts the joining screen into the room scene being built (nothing on a headless server).</summary>
    public static JoiningScreen? Place(Runtime rt)
    {
        if (rt.Platform == RuntimePlatform.LinuxPlayer) return null;
        var holder = new GameObject(rt, "Joining Screen");
        var joining = holder.AddComponent<JoiningScreen>();
        var canvas = UIFactory.ScreenCanvas(rt, "Joining Canvas", 1f, 40);
        canvas.Transform.SetParent(holder.Transform, false);
        canvas.GameObject.AddComponent<CanvasFit>();
        var back = UIFactory.Image(canvas.Transform, "Backdrop", Vector2.Zero, new Vector2(4000, 3000), new Color(0.09f, 0.1f, 0.13f, 1f));
        back.RaycastTarget = false;
        var text = UIFactory.Text(canvas.Transform, "Message", Connecting, Vector2.Zero, new Vector2(1000, 60), 30);
        text.Color = new Color(0.92f, 0.93f, 0.96f);
        text.RaycastTarget = false;
        canvas.GameObject.SetActive(false);
        joining.screen = canvas.GameObject;
        joining.message = text;
        return joining;
    }
}
