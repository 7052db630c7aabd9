using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quelto.Engine;

/// <summary>
/// The per-user key-value store (int, float, text). A missing key reads 0, 0 or "".
/// Kept in a JSON file that is replaced atomically (temp file + rename), so a crash never
/// loses it; a corrupt file is set aside as "prefs.json.bad" and an empty store is used.
/// </summary>
public sealed class Preferences
{
    private enum Kind { Int, Float, Text }
    private readonly record struct Value(Kind Kind, long I, float F, string S);

    private readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly Log log;
    private bool dirty;

    /// <summary>A store kept in <paramref name="directory"/>/prefs.json, or only in memory when null.</summary>
    public Preferences(string? directory, Log log)
    {
        this.log = log;
        if (directory != null)
        {
            path = Path.Combine(directory, "prefs.json");
            Load();
        }
    }

    /// <summary>The backing file, or null for an in-memory store.</summary>
    public string? FilePath => path;

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
        => values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.F : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => values.TryGetValue(key, out var v) && v.Kind == Kind.Text ? v.S : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0, ""));
    public void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, ""));
    public void SetString(string key, string value) => Set(key, new Value(Kind.Text, 0, 0, value ?? ""));

    public void DeleteKey(string key) { if (values.Remove(key)) dirty = true; }
    public void DeleteAll() { if (values.Count > 0) { values.Clear(); dirty = true; } }

    /// <summary>Keys in the store.</summary>
    public IReadOnlyCollection<string> Keys => values.Keys;

    private void Set(string key, Value v)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old == v) return;
        values[key] = v;
        dirty = true;
    }

    /// <summary>True when something changed since the last save.</summary>
    public bool IsDirty => dirty;

    /// <summary>Writes the store to its file if it changed.</summary>
    public void Save()
    {
        if (!dirty || path == null) { dirty = false; return; }
        try
        {
            var root = new JsonObject();
            foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                root[k] = v.Kind switch
                {
                    Kind.Int => new JsonObject { ["int"] = v.I },
                    Kind.Float => new JsonObject { ["float"] = v.F },
                    _ => new JsonObject { ["text"] = v.S },
                };
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, path, overwrite: true);
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Preferences could not be saved to {path}: {e.Message}");
        }
    }

    private void Load()
    {
        if (path == null || !File.Exists(path)) return;
        try
        {
            // a key given twice is as unreadable as broken JSON (enumerating the object throws on it)
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException("not an object");
            foreach (var (k, node) in root)
            {
                if (node is not JsonObject o || o.Count != 1) throw new JsonException($"bad entry '{k}'");
                var (kind, val) = o.First();
                values[k] = kind switch
                {
                    "int" => new Value(Kind.Int, val!.GetValue<long>(), 0, ""),
                    "float" => new Value(Kind.Float, 0, val!.GetValue<float>(), ""),
                    "text" => new Value(Kind.Text, 0, 0, val!.GetValue<string>()),
                    _ => throw new JsonException($"bad kind '{kind}'"),
                };
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or ArgumentException)
        {
            values.Clear();
            string bad = path + ".bad";
            try { File.Move(path, bad, overwrite: true); } catch (IOException) { }
            log.Error($"Preferences file {path} is unreadable ({e.Message}); kept aside as {Path.GetFileName(bad)}, starting with an empty store.");
        }
    }

    internal static string Describe(float f) => f.ToString(CultureInfo.InvariantCulture);
}
