using Quelto.Core;

namespace Quelto.Interface;

/// <summary>The names people read for the room scenes (lists, panels), by scene id and by internal scene name.</summary>
public static class SceneCaptions
{
    /// <summary>Scene id and caption of every room scene a room can be made in or moved to.</summary>
    public static readonly (int id, string caption)[] Rooms =
    {
        (0, "Conference room"), (1, "Morvane square"), (2, "Role-play hall"), (3, "Rektorat board room"),
        (4, "Bar"), (5, "Flood-barrier training"), (6, "Scout camp"),
    };

    /// <summary>The caption of a scene given by its internal name; an unknown name is shown as it is.</summary>
    public static string Of(string? sceneName)
    {
        if (string.IsNullOrEmpty(sceneName)) return "";
        foreach (var (id, caption) in Rooms)
            if (GlobalSettings.requestedSceneName(id) == sceneName) return caption;
        return sceneName;
    }
}
