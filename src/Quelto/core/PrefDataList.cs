/*
 * Holds the strings under which preferences are stored, so that code writing a value and code
 * reading it meet on the same key. The height also has a reader here, which tests for the key
 * before fetching the value, so a missing entry is told apart from a stored one.
 */
using Quelto.Engine;

namespace Quelto.Core;

/// <summary>The keys of every stored preference.</summary>
public static class PrefDataList
{
    public static readonly string currentAppVersion = "currentAppVersion";
    public static readonly string hasPlayedBefore = "hasPlayedBefore";
    public static readonly string savedUserDevice = "savedUserDevice";
    /// <summary>
    /// The text, not the field name, finds a stored value; here and in the next two fields they
    /// differ, so aligning them would orphan saved values.
    /// </summary>
    public static readonly string savedUserUniqueID = "UserUniqueID";
    public static readonly string savedUsername = "Username";
    public static readonly string avatarID = "AvatarID";
    /// <summary>
    /// Read through StoredHeight, because a direct GetFloat bypasses its missing-key check.
    /// </summary>
    public static readonly string avatarHeight = "avatarHeight";
    public static readonly string audioRange = "audioRange";
    public static readonly string vignetteAngular = "vignetteAngular";
    public static readonly string vignetteLinear = "vignetteLinear";
    public static readonly string showController = "showController";
    public static readonly string InfoController = "InfoController";
    public static readonly string playerAccelerationSpeed = "playerAccelerationSpeed";
    public static readonly string playerRotationSpeed = "playerRotationSpeed";
    public static readonly string savedMicrophone = "savedMicrophone";
    public static readonly string bookmarkedWebsite = "bookmarkedWebsite";

    /// <summary>
    /// The stored height; a profile that never stored one stands at the avatar's own size (1)
    /// rather than shrinking to nothing.
    /// </summary>
    public static float StoredHeight(Preferences prefs)
        => prefs.HasKey(avatarHeight) ? prefs.GetFloat(avatarHeight) : 1f;
}
