namespace Quelto.Window;

/// <summary>The window could not be opened, usually because there is no display; the message says how to get one.</summary>
public sealed class WindowUnavailableException : InvalidOperationException
{
    public WindowUnavailableException(string message) : base(message) { }
}
