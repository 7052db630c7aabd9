using Quelto.Engine;

namespace Quelto.Core;

/// <summary>F10 empties the preference store, so the next lobby visit runs as a first run.</summary>
public sealed class ClearPreferenceStore : Behaviour
{
    protected override void Update()
    {
        if (!Runtime.Input.GetKeyDown(Key.F10)) return;
        Runtime.Prefs.DeleteAll();
        Runtime.Prefs.Save();
    }
}
