/*
 * Checks which address and port the welcome scene's endpoint takes from the settings. They are set
 * before the scene loads, because the endpoint is read straight after the load, without a frame in
 * between.
 */
using Quelto.Core;
using Quelto.Directory;
using Quelto.Engine;
using Quelto.Scenes;
using Quelto.TestKit;

namespace Quelto.Tests.Directory.Lobby;

public class LobbyEndpointTests
{
    /// <summary>
    /// The spawner's port setting wins over the master's own: 7123 and 7444 together give 7123,
    /// 7444 alone is used, and with neither the port is 7000.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "127.0.0.1", 7000)]
    [InlineData("10.1.2.3", "7123", null, "10.1.2.3", 7123)]
    [InlineData(null, null, "7444", "127.0.0.1", 7444)]
    [InlineData(null, "7123", "7444", "127.0.0.1", 7123)]
    public void The_lobby_reaches_the_master_of_the_settings(string? address, string? port, string? masterPort, string expectedAddress, int expectedPort)
    {
        var rt = TestRuntime.Create(RuntimePlatform.WindowsPlayer);
        rt.SetService<Quelto.Net.Transport.ITransportFactory>(new Quelto.Net.Transport.InMemoryHub());
        if (address != null) rt.Settings.Set(SpawnerSettings.MasterAddress, address);
        if (port != null) rt.Settings.Set(SpawnerSettings.MasterPort, port);
        if (masterPort != null) rt.Settings.Set(MasterSettings.Port, masterPort);
        QueltoScenes.RegisterAll(rt);
        rt.Scenes.LoadSceneNow(GlobalSettings.WelcomeScene);
        var endpoint = rt.FindObjectOfType<QuorinClient>(true)!;
        Assert.Equal(expectedAddress, endpoint.networkAddress);
        Assert.Equal(expectedPort, endpoint.GetComponent<QuorinTransport>()!.port);
        Assert.Equal(LobbyBrowser.EndpointName, endpoint.Name);
    }
}
