using System.Globalization;
using Quelto.Core;
using Quelto.Directory;
using Quelto.Engine;
using Quelto.Scenes;

namespace Quelto;

/// <summary>
/// `quelto examples`: the example client screens in the desktop window, against the master of the settings: login,
/// the room list with joins (password included), room creation, matchmaking and chat. A join or a match takes the user
/// into the room, where the chat box stays.
/// </summary>
public static class ExamplesRole
{
    public const string LogFileName = "examples.log";

    public static int Run(string[] args)
    {
        bool headless = false;
        string? name = null, screenshot = null;
        double quitAfter = 0, screenshotAfter = 5;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless": headless = true; break;
                case "--name" when i + 1 < args.Length: name = args[++i]; break;
                case "--screenshot" when i + 1 < args.Length: screenshot = args[++i]; break;
                case "--screenshot-after" when i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out screenshotAfter) && screenshotAfter >= 0: i++; break;
                case "--quit-after" when i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out quitAfter) && quitAfter >= 0: i++; break;
                default:
                    Console.Error.WriteLine($"quelto examples: unknown option '{args[i]}'.");
                    return 2;
            }
        }
        var rt = Program.CreateRuntime(RuntimePlatform.WindowsPlayer, "examples");
        EncryptionUtil.EnsureKey(rt.Settings, rt.Options.HomeDirectory, rt.Log);
        ClientRole.WriteLogFile(rt, LogFileName);
        if (name != null) rt.Prefs.SetString(PrefDataList.savedUsername, name);
        var gui = Build(rt);
        if (name != null && gui.RootLoginPanel?.GetComponent<LoginGUI>()?.usernameField is { } field) field.text = name;
        var presence = RoomPresenceLog.Place(rt);
        if (quitAfter > 0) presence.quitAfter = quitAfter;
        if (screenshot != null) { presence.screenshotPath = screenshot; presence.screenshotAfter = screenshotAfter; }
        rt.Log.Info($"quelto examples: the example client screens, master at {SpawnerSettings.MasterAddressOf(rt.Settings)}:{SpawnerSettings.MasterPortOf(rt.Settings).ToString(CultureInfo.InvariantCulture)}");
        if (headless)
        {
            new HeadlessHost(rt).Run();
            return 0;
        }
        return WindowRole.Run(rt);
    }

    /// <summary>Registers the room scenes and the example client's scene, loads it, and returns its screens.</summary>
    public static PlayerClientGUI Build(Runtime rt)
    {
        QueltoScenes.RegisterAll(rt);
        ExampleClientScreens.RegisterScene(rt, SpawnerSettings.MasterAddressOf(rt.Settings), SpawnerSettings.MasterPortOf(rt.Settings));
        rt.Scenes.LoadSceneNow(ExampleClientScreens.SceneName);
        return rt.FindObjectOfType<PlayerClientGUI>(true)!;
    }
}
