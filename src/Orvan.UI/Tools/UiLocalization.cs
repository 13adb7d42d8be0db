using Orvan.Engine;

namespace Orvan.UI;

/// <summary>
/// The toolkit's text table: one dictionary of key → text per language, the current language, and the components
/// (<see cref="UiLocalize"/>) that follow it. Main thread only.
/// </summary>
public static class UiLocalization
{
    private static readonly Dictionary<string, IReadOnlyDictionary<string, string>> _tables = new(StringComparer.Ordinal);
    private static string _language = "";
    // The enabled UiLocalize components, in the order they were enabled.
    private static readonly List<UiLocalize> _live = new();

    /// <summary>Called after the language changed, so screens can refresh texts that no <see cref="UiLocalize"/> holds.</summary>
    public static readonly List<UiEventDelegate> onLocalize = new();

    [StaticReset]
    internal static void ResetForTests()
    {
        _tables.Clear();
        _language = "";
        _live.Clear();
        onLocalize.Clear();
    }

    /// <summary>Gets the languages that have a table.</summary>
    public static IReadOnlyCollection<string> knownLanguages => _tables.Keys;

    /// <summary>Gets or sets the current language; setting one that changes it re-localises every enabled <see cref="UiLocalize"/>.</summary>
    public static string language
    {
        get => _language;
        set
        {
            value ??= "";
            if (value == _language) return;
            _language = value;
            Changed();
        }
    }

    /// <summary>Sets the table of <paramref name="lang"/> (a copy is kept); the current language's table re-localises.</summary>
    public static void Load(string lang, IReadOnlyDictionary<string, string> table)
    {
        ArgumentNullException.ThrowIfNull(lang);
        ArgumentNullException.ThrowIfNull(table);
        _tables[lang] = new Dictionary<string, string>(table, StringComparer.Ordinal);
        if (_language.Length == 0) _language = lang;
        if (lang == _language) Changed();
    }

    /// <summary>Gets whether the current language has <paramref name="key"/>.</summary>
    public static bool Exists(string? key) => key is not null && Current() is { } t && t.ContainsKey(key);

    /// <summary>Gets the current language's text for <paramref name="key"/>, or the key itself when it has none (so a gap shows).</summary>
    public static string Get(string? key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        return Current() is { } t && t.TryGetValue(key, out var text) ? text : key;
    }

    internal static void Follow(UiLocalize localize, bool on)
    {
        if (on) _live.Add(localize);
        else _live.Remove(localize);
    }

    private static IReadOnlyDictionary<string, string>? Current() => _tables.GetValueOrDefault(_language);

    private static void Changed()
    {
        foreach (var localize in _live.ToArray()) localize.Localize();
        UiEventDelegates.Execute(onLocalize);
    }
}

/// <summary>Sets its object's label to the text of <see cref="key"/> in the current language, on enable and whenever the language changes.</summary>
public sealed class UiLocalize : Component
{
    /// <summary>The text's key (the label's own text at the first enable when empty).</summary>
    public string key = "";

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        if (key.Length == 0 && Owner.Get<UiLabel>() is { } label) key = label.Text;
        UiLocalization.Follow(this, true);
        Localize();
    }

    /// <inheritdoc/>
    protected override void OnDisabled() => UiLocalization.Follow(this, false);

    /// <summary>Sets the label's text from the key now.</summary>
    public void Localize()
    {
        if (key.Length == 0 || Owner.Get<UiLabel>() is not { } label) return;
        label.Text = UiLocalization.Get(key);
    }
}
