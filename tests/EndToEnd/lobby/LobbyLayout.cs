/*
 * Builds an offline copy of the lobby in the test process, so that tests can click on and sample
 * the real client's window without hard-coded coordinates. The constructor sizes the screen, loads
 * the welcome scene, opens the main panel and fills in two rooms. Each position property then
 * finds its element in that copy and has Of turn it into window pixels. The results fit the real
 * window only while both use the same size and the same scene.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Directory;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Scenes;

namespace Quelto.EndToEnd.Tests.Lobby;

/// <summary>
/// Where the desktop lobby's controls are on a 1280×720 window: the lobby scene is built in this process with two
/// listed rooms, and each control's centre is read from its layout, in screen pixels from the top left.
/// </summary>
internal sealed class LobbyLayout
{
    public const int Width = 1280, Height = 720;
    private readonly Runtime rt;
    private readonly RoomClientManager browser;

    public LobbyLayout()
    {
        // Environment answers null for every name, so variables set on the test machine do not
        // reach this runtime through it.
        rt = new Runtime(new RuntimeOptions { Platform = RuntimePlatform.WindowsPlayer, Clock = new ManualClock(), CaptureLog = true, Environment = _ => null, Name = "layout" });
        rt.Screen.Width = Width;
        rt.Screen.Height = Height;
        // nobody listens there: this copy of the lobby stays offline
        rt.Settings.Set(SpawnerSettings.MasterPort, AppProcess.FreeUdpPort().ToString(System.Globalization.CultureInfo.InvariantCulture));
        QueltoScenes.RegisterAll(rt);
        rt.Scenes.LoadSceneNow(GlobalSettings.WelcomeScene);
        rt.RunFrames(3);
        browser = (RoomClientManager)rt.FindObjectOfType<PlattformChecker>()!.roomClientManager!;
        browser.SelectMenu(browser.MainPanel);
        // Two entries give two rows, so JoinButton accepts row 0 or 1.
        foreach (var id in new[] { "a", "b" })
            browser.gameComp!.gamesList.Add(new GameContainer { UniqueId = id, SceneName = GlobalSettings.ConferenceScene, RoomMaxPlayers = 20, RoomName = id, RoomPassword = "-" });
        browser.CheckGamesList();
        rt.RunFrames(3);
    }

    /// <summary>
    /// The midpoint of two opposite corners is the centre. Screen y counts up from the bottom, so
    /// it is flipped: p.Y = 680 gives 40 from the top.
    /// </summary>
    public (int x, int y) Of(Transform element)
    {
        var rect = (RectTransform)element;
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var canvas = rect.GameObject.GetComponentInParent<Canvas>()!.RootCanvas;
        var p = canvas.CanvasToScreen(canvas.WorldToCanvas((corners[0] + corners[2]) / 2));
        return ((int)MathF.Round(p.X), (int)MathF.Round(Height - p.Y));
    }

    /// <summary>
    /// Searches inactive elements too, and throws when no element has that name.
    /// </summary>
    private Transform Find(Transform under, string name)
        => under.GameObject.GetComponentsInChildren<RectTransform>(true).First(r => r.Name == name);

    public (int x, int y) GuestButton => Of(Find(browser.LoginPanel!.Transform, "Login As Guest"));
    public (int x, int y) PasswordField => Of(browser.playerPasswordInputField!.Transform);
    public (int x, int y) LoginStatus => Of(browser.loginStatusText!.Transform);
    public (int x, int y) CreateButton => Of(browser.createNewGameButton!.Transform);
    public (int x, int y) RoomNameField => Of(browser.roomName!.Transform);
    public (int x, int y) JoinButton(int row) => Of(browser.RoomListContent!.GetComponentsInChildren<RoomListEntry>()[row].joinButton!.Transform);
}
