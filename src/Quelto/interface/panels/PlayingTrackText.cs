using Quelto.Core;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Interface;

/// <summary>Shows which of the room's music tracks plays now (by its button's number), or that none does.</summary>
public sealed class PlayingTrackText : Behaviour
{
    public TextLabel? label;
    /// <summary>The tracks the panel's buttons start, in button order.</summary>
    public Tablet_ChangeBgm? music;

    protected override void LateUpdate()
    {
        if (label == null) return;
        string text = "No music playing";
        foreach (var r in Runtime.FindObjectsOfType<BgmReference>())
        {
            var source = r.GetComponent<AudioSource>();
            if (source?.Clip == null) continue;
            int index = music == null ? -1 : Array.IndexOf(music.audioClipArray, source.Clip);
            string name = index >= 0 ? "track " + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : source.Clip.Name;
            text = source.IsPlaying ? "Playing: " + name : "Paused: " + name;
            break;
        }
        if (label.Text != text) label.Text = text;
    }
}
