namespace Orvan.Dev;

/// <summary>Matches request paths against fault patterns: <c>*</c> any run of characters, <c>?</c> one character, ignoring case.</summary>
public static class PathPattern
{
    /// <summary>Gets whether the whole of <paramref name="path"/> matches <paramref name="pattern"/>.</summary>
    public static bool IsMatch(string pattern, string path)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        ArgumentNullException.ThrowIfNull(path);
        // Iterative wildcard match with one backtrack point: linear enough for request paths, no regex to escape.
        int p = 0, s = 0, star = -1, mark = 0;
        while (s < path.Length)
        {
            if (p < pattern.Length && pattern[p] == '*')
            {
                star = p++;
                mark = s;
            }
            else if (p < pattern.Length && (pattern[p] == '?' || CharEquals(pattern[p], path[s])))
            {
                p++;
                s++;
            }
            else if (star >= 0)
            {
                p = star + 1;
                s = ++mark;
            }
            else
            {
                return false;
            }
        }
        while (p < pattern.Length && pattern[p] == '*') p++;
        return p == pattern.Length;
    }

    private static bool CharEquals(char a, char b) => char.ToUpperInvariant(a) == char.ToUpperInvariant(b);
}
