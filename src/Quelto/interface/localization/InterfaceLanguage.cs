using System.Globalization;
using Quelto.Engine;

namespace Quelto.Interface;

/// <summary>
/// Starts the interface language at launch: the setting <see cref="Setting"/> (a language code such as "ar"), else the
/// system's language, else English; then the localisation system counts as ready, so the elements marked for
/// right-to-left reading apply it. A language chooser changes it through <see cref="Choose"/>.
/// </summary>
public static class InterfaceLanguage
{
    public const string Setting = "ui.locale";

    /// <summary>Selects the language for this launch and finishes initialising the localisation system.</summary>
    public static Locale Start(Runtime rt, string? systemLanguage = null)
    {
        var loca = Localization.Of(rt);
        var wanted = rt.Settings.Get(Setting);
        if (!string.IsNullOrWhiteSpace(wanted) && !loca.Select(wanted.Trim().ToLowerInvariant()))
            rt.Log.Warning($"The interface language '{wanted.Trim()}' is not offered; the system's language is used instead.");
        if (string.IsNullOrWhiteSpace(wanted) || loca.SelectedLocale.Code != wanted.Trim().ToLowerInvariant())
        {
            var code = systemLanguage ?? SystemLanguage();
            if (code == null || !loca.Select(code)) loca.Select("en");
        }
        loca.Initialize();
        return loca.SelectedLocale;
    }

    /// <summary>
    /// The user's language as the system gives it: the usual locale variables (the program runs without culture data,
    /// so these are read directly, "ar_EG.UTF-8" giving "ar"), else the current culture; null when none names one.
    /// </summary>
    public static string? SystemLanguage()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrWhiteSpace(value) || value is "C" or "POSIX" || value.StartsWith("C.", StringComparison.Ordinal)) continue;
            var code = new string(value.TakeWhile(char.IsLetter).ToArray()).ToLowerInvariant();
            if (code.Length is 2 or 3) return code;
        }
        var culture = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        return culture is { Length: 2 } and not "iv" ? culture : null;
    }

    /// <summary>Switches the language now and applies it to every marked element of the scene.</summary>
    public static void Choose(Runtime rt, string code)
    {
        if (!Localization.Of(rt).Select(code)) return;
        var any = rt.FindObjectOfType<LocaCheckRTL>();
        if (any != null) any.FindAllLocaObjects();
    }
}
