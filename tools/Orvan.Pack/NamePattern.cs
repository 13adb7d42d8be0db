using System.Text;
using System.Text.RegularExpressions;

namespace Orvan.Pack;

/// <summary>
/// A file-name pattern of the rules file, matched against output names ("uiprefabs/login", "luabytes/Main")
/// ignoring case: "*" stands for any run of characters within one folder level, "**" for any run across levels.
/// </summary>
internal sealed class NamePattern
{
    private readonly Regex _regex;

    public NamePattern(string text)
    {
        Text = text;
        var sb = new StringBuilder("^");
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '*') { sb.Append(Regex.Escape(text[i].ToString())); continue; }
            bool twin = i + 1 < text.Length && text[i + 1] == '*';
            sb.Append(twin ? ".*" : "[^/]*");
            if (twin) i++;
        }
        sb.Append('$');
        _regex = new Regex(sb.ToString(), RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);
    }

    public string Text { get; }

    /// <summary>Set once the pattern matched a name, so unused patterns can be reported.</summary>
    public bool Used { get; private set; }

    public bool Matches(string name)
    {
        bool hit = _regex.IsMatch(name);
        Used |= hit;
        return hit;
    }
}

/// <summary>The patterns of one rules-file list; a name matches the list when any pattern matches it.</summary>
internal sealed class NamePatternList
{
    private readonly NamePattern[] _patterns;

    public NamePatternList(string key, IEnumerable<string?> patterns)
    {
        Key = key;
        _patterns = patterns.Select(p => string.IsNullOrWhiteSpace(p)
                ? throw new PackException($"{PackRules.FileName}: \"{key}\" has an empty pattern")
                : new NamePattern(p))
            .ToArray();
    }

    public string Key { get; }

    public bool Matches(string name)
    {
        bool any = false;
        // Every pattern is tried so each one's use is recorded.
        foreach (var p in _patterns) any |= p.Matches(name);
        return any;
    }

    public IEnumerable<string> Unused => _patterns.Where(p => !p.Used).Select(p => p.Text);
}
