namespace Quelto.Directory;

/// <summary>One accepted login on the master.</summary>
public sealed class UserContainer
{
    /// <summary>The user's id, a new GUID made at login.</summary>
    public string uniqueId = "";
    /// <summary>The account name of the login, unchanged.</summary>
    public string? username;
    /// <summary>The master connection the login came from.</summary>
    public int connectionId;
}
