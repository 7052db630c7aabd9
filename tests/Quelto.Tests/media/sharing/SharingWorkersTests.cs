/*
 * Checks that the setting under MediaSettings.ShareOnWorkersKey decides AsyncMode on both the
 * encoder and the decoder of a freshly instantiated player, while FastMode stays on either way.
 */
using Quelto.Core;
using Quelto.Engine;
using Quelto.Media;
using Quelto.Scenes;
using Quelto.TestKit;

namespace Quelto.Tests.Media.Sharing;

public class SharingWorkersTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("0", false)]
    public void A_players_shared_screen_is_coded_on_the_worker_pool_unless_a_setting_keeps_it_on_the_main_thread(string? setting, bool onWorkers)
    {
        var rt = TestRuntime.Create(RuntimePlatform.WindowsPlayer);
        // A null row leaves the key unset and so pins the default, which is on; both "false" and
        // "0" must turn it off.
        if (setting != null) rt.Settings.Set(MediaSettings.ShareOnWorkersKey, setting);
        QueltoScenes.RegisterAll(rt);
        rt.Scenes.LoadSceneNow(GlobalSettings.WelcomeScene);
        var player = rt.Instantiate(PlayerTemplate.Name)!;
        var encoder = player.GetComponentInChildren<GameViewEncoder>(includeInactive: true)!;
        var decoder = player.GetComponentInChildren<GameViewDecoder>(includeInactive: true)!;
        Assert.True(encoder.FastMode && decoder.FastMode);
        Assert.Equal(onWorkers, encoder.AsyncMode);
        Assert.Equal(onWorkers, decoder.AsyncMode);
    }
}
