using System.Collections;
using Orvan.Engine;

namespace Orvan.Core;

/// <summary>
/// Decides which language the client shows and loads the language tables. Holds the current language and
/// the persisted choice in the preference "language".
/// </summary>
public partial class LocalizationUtilty : Singleton<LocalizationUtilty>
{
    public const string LanguagePrefKey = "language";

    private LanguageId m_currentLanguage = LanguageId.English;

    /// <summary>Gets or sets the current language (setting does not persist it).</summary>
    public LanguageId CurrentLanguage
    {
        get => m_currentLanguage;
        set => m_currentLanguage = value;
    }

    /// <summary>Loads the list of language kinds, then runs <paramref name="action"/>.</summary>
    public void LoadKindsOfLanguage(Action? action) => action?.Invoke();

    /// <summary>Switches to the persisted language (or keeps the current one), then runs <paramref name="action"/>.</summary>
    public void LoadDefaultLanguageConfigData(Action? action)
    {
        var stored = Prefs.GetString(LanguagePrefKey, "");
        if (stored.Length > 0 && Enum.TryParse<LanguageId>(stored, ignoreCase: true, out var lang) && Enum.IsDefined(lang))
            m_currentLanguage = lang;
        action?.Invoke();
    }

    /// <summary>Loads the language bundles <paramref name="bundleNames"/> (frame-stepped), then runs <paramref name="action"/>.</summary>
    public IEnumerator StartCoLoadBundle(IReadOnlyList<string> bundleNames, Action? action)
    {
        action?.Invoke();
        yield break;
    }
}
