namespace Quelto.Engine;

/// <summary>A language the interface can show.</summary>
public sealed record Locale(string Name, string Code)
{
    /// <summary>"Name (code)", as language choosers show it, e.g. "Arabic (ar)".</summary>
    public string DisplayText => $"{Name} ({Code})";
}

/// <summary>
/// The localisation stand-in of a runtime: the languages, the selected one, and whether the system has
/// finished initialising (components wait for that before they read the selection).
/// </summary>
public sealed class Localization
{
    private readonly List<Locale> locales = new() { new("English", "en"), new("German", "de"), new("Arabic", "ar") };
    private Locale selected;

    private Localization() { selected = locales[0]; }

    /// <summary>The runtime's localisation system.</summary>
    public static Localization Of(Runtime rt) => rt.GetOrAddService(_ => new Localization());

    public IReadOnlyList<Locale> Locales => locales;
    public bool IsInitialized { get; private set; }
    public Locale SelectedLocale => selected;

    /// <summary>Raised after the selected language changed.</summary>
    public event Action<Locale>? SelectedLocaleChanged;

    /// <summary>Finishes initialising (hosts do it at start; tests when they choose).</summary>
    public void Initialize() => IsInitialized = true;

    public void AddLocale(Locale l) { if (!locales.Contains(l)) locales.Add(l); }

    /// <summary>Selects a known language by its code; false for an unknown code.</summary>
    public bool Select(string code)
    {
        var l = locales.FirstOrDefault(x => x.Code == code);
        if (l == null) return false;
        if (l == selected) return true;
        selected = l;
        SelectedLocaleChanged?.Invoke(l);
        return true;
    }
}
