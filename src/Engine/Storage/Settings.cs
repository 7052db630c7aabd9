using System.Globalization;
using System.Text.Json.Nodes;

namespace Quelto.Engine;

/// <summary>
/// Settings of a deployment: "quelto.json" (a flat JSON object) beside the preferences, overridden by
/// environment variables named "QUELTO_" + the key in upper case with '.' and '-' as '_'
/// (key "master.port" → QUELTO_MASTER_PORT). Values are never logged by this class.
/// </summary>
public sealed class Settings
{
    private readonly Dictionary<string, string> file = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> overrides = new(StringComparer.OrdinalIgnoreCase);
    private readonly Func<string, string?> env;

    public Settings(string? directory, Log log, Func<string, string?>? environment = null)
    {
        env = environment ?? Environment.GetEnvironmentVariable;
        if (directory == null) return;
        string p = Path.Combine(directory, "quelto.json");
        if (!File.Exists(p)) return;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(p)) is JsonObject o)
                foreach (var (k, v) in o)
                    if (v != null) file[k] = v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : v.ToJsonString();
        }
        catch (Exception e)
        {
            log.Error($"Settings file {p} is unreadable ({e.GetType().Name}); using defaults.");
        }
    }

    /// <summary>Sets a value for this process only (command-line options, tests).</summary>
    public void Set(string key, string value) => overrides[key] = value;

    public static string EnvironmentName(string key)
        => "QUELTO_" + key.ToUpperInvariant().Replace('.', '_').Replace('-', '_');

    public string? Get(string key)
    {
        if (overrides.TryGetValue(key, out var o)) return o;
        var e = env(EnvironmentName(key));
        if (!string.IsNullOrEmpty(e)) return e;
        return file.TryGetValue(key, out var f) ? f : null;
    }

    public bool Has(string key) => Get(key) != null;

    public string GetString(string key, string defaultValue) => Get(key) ?? defaultValue;

    public int GetInt(string key, int defaultValue)
        => int.TryParse(Get(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue)
        => float.TryParse(Get(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public bool GetBool(string key, bool defaultValue)
    {
        var s = Get(key);
        if (s == null) return defaultValue;
        return s.Trim().ToLowerInvariant() switch { "1" or "true" or "yes" or "on" => true, "0" or "false" or "no" or "off" => false, _ => defaultValue };
    }

    /// <summary>The per-user folder of preferences and settings: $QUELTO_HOME, else $XDG_CONFIG_HOME/quelto, else ~/.config/quelto.</summary>
    public static string DefaultHome()
    {
        var home = Environment.GetEnvironmentVariable("QUELTO_HOME");
        if (!string.IsNullOrEmpty(home)) return home;
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg)) return Path.Combine(xdg, "quelto");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config", "quelto");
    }
}
