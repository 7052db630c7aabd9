namespace Quelto.Directory;

/// <summary>The status byte every directory record carries; replies and time-outs report through it.</summary>
public enum CallbackStatus : byte
{
    Default = 0,
    Success = 1,
    Error = 2,
    Timeout = 3,
}
