using Quelto.Engine;

namespace Quelto.Core;

/// <summary>Keeps the screen awake for as long as the application runs.</summary>
public sealed class NativeSetting : Behaviour
{
    /// <summary>Sleep time-out that means "never".</summary>
    public const int NeverSleep = -1;

    protected override void Start() => Runtime.App.SleepTimeout = NeverSleep;
}
