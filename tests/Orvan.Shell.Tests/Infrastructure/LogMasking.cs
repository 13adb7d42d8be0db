namespace Orvan.Shell.Tests;

/// <summary>The shell's masking of hidden log lines, for tests that look for such a line.</summary>
internal static class LogMasking
{
    /// <summary>Masks <paramref name="text"/> the way a hidden log line is written: odd positions but the last become "*".</summary>
    public static string Masked(string text)
    {
        var chars = text.ToCharArray();
        for (int i = 1; i < chars.Length - 1; i += 2) chars[i] = '*';
        return new string(chars);
    }
}
