/*
 * Pins fixed lookups that other code relies on: scene ids to scene names, platforms to device
 * names, and avatar indexes to generated meshes. No runtime is needed, since the calls take plain
 * values and return their result directly.
 */
using Quelto.Core;
using Quelto.Engine;
using Quelto.Scenes;

namespace Quelto.Tests.Core;

public class GlobalSettingsTests
{
    /// <summary>
    /// Ids 0 to 6 and -2 have scenes of their own. -1 and everything outside that range, down to
    /// the extremes of int, falls back to AllScene instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(-3, "AllScene")]
    [InlineData(-2, "MatrixScene")]
    [InlineData(-1, "AllScene")]
    [InlineData(0, "ConferenceScene_URP")]
    [InlineData(1, "Morvane_URP")]
    [InlineData(2, "RolePlayHall")]
    [InlineData(3, "Rektoratsraum_URP")]
    [InlineData(4, "BarScene")]
    [InlineData(5, "MobileFloodScene_URP")]
    [InlineData(6, "ScoutScene")]
    [InlineData(7, "AllScene")]
    [InlineData(1000, "AllScene")]
    [InlineData(int.MinValue, "AllScene")]
    [InlineData(int.MaxValue, "AllScene")]
    public void Scene_ids_map_to_names_and_everything_else_to_all_scenes(int id, string name)
        => Assert.Equal(name, GlobalSettings.requestedSceneName(id));

    [Theory]
    [InlineData(RuntimePlatform.WindowsEditor, "Windows")]
    [InlineData(RuntimePlatform.WindowsPlayer, "Windows")]
    [InlineData(RuntimePlatform.Android, "Android")]
    [InlineData(RuntimePlatform.LinuxPlayer, "")]
    public void Device_name_by_platform(RuntimePlatform p, string name) => Assert.Equal(name, GlobalSettings.DeviceName(p));

    [Fact]
    public void Every_avatar_is_a_distinct_figure_standing_on_its_origin()
    {
        var meshes = Enumerable.Range(0, AvatarMeshes.Count).Select(AvatarMeshes.Build).ToList();
        Assert.True(meshes.Count >= 4);
        foreach (var m in meshes)
        {
            // The lowest point lies within 5 cm of the origin, so a figure placed at floor height
            // neither floats nor sinks.
            Assert.InRange(m.Bounds.Min.Y, -0.05f, 0.05f);
            Assert.InRange(m.Bounds.Max.Y, 1.6f, 2.0f);
            Assert.Equal(m.VertexCount, m.Colors.Length);
        }
        Assert.Equal(meshes.Count, meshes.Select(m => m.Name).Distinct().Count());
        // Different names alone could hide the same figure built twice; different vertex counts
        // show that the shapes differ too.
        Assert.Equal(meshes.Count, meshes.Select(m => m.VertexCount).Distinct().Count());
    }
}
