using Orvan.Engine;
using Orvan.Resource;

/// <summary>
/// The shell's logging calls (the only way the shell writes to the engine's log), the quit flag and the
/// UTC time helpers, and the string and resource-byte scrambling. The logging calls may be made from any thread.
/// </summary>
public static class ShellUtils
{
    // ---- State ----
    /// <summary>Set once when the application starts quitting; never cleared.</summary>
    public static bool bQuitApp;

    /// <summary>The epoch of the UTC helpers, 1970-01-01 00:00:00.</summary>
    public static readonly DateTime _1970 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private const long SecondsPerDay = 86400;

    [StaticReset]
    internal static void ResetForTests() => bQuitApp = false;

    // ---- Logging ----
    /// <summary>Writes <paramref name="msg"/> to the information log, masked unless <paramref name="bHide"/> is false or the on-screen console is on.</summary>
    public static void GameDebug(string? msg, bool bHide = true) => _GameLog(msg, bHide, true);

    /// <summary>Writes <paramref name="msg"/> to the error log, in full unless <paramref name="bHide"/> is set and the on-screen console is off.</summary>
    public static void GameError(string? msg, bool bHide = false) => _GameLog(msg, bHide, false);

    private static void _GameLog(string? msg, bool bHide, bool bLog)
    {
        if (string.IsNullOrEmpty(msg)) return;
        if (bHide)
        {
            // With the console on the line is shown in full, but an error report (errors only) must still carry the
            // masked form.
            if (!LogToScreen.bUse) msg = Mask(msg);
            else if (!bLog) Orvan.Core.ClientErrorManager.NoteHidden(msg, Mask(msg));
        }
        if (bLog) LogHub.Info(msg);
        else LogHub.Error(msg);
    }

    // Keeps the shape of a value while hiding it: every odd position but the last becomes "*".
    // Each call builds into its own new string, so masking on several threads at once cannot interleave.
    private static string Mask(string msg) =>
        string.Create(msg.Length, msg, static (span, text) =>
        {
            int last = text.Length - 1;
            for (int i = 0; i < text.Length; i++)
                span[i] = (i & 1) == 1 && i != last ? '*' : text[i];
        });

    // ---- UTC time ----
    /// <summary>Gets the whole seconds from 1970-01-01 00:00:00 to now (UTC).</summary>
    public static long secondsOfUTCNow => GetSecondsOfUTCDate(DateTime.UtcNow);

    /// <summary>Gets the whole seconds from 1970-01-01 00:00:00 to <paramref name="dateTime"/> (taken as UTC, not converted).</summary>
    public static long GetSecondsOfUTCDate(DateTime dateTime) => (long)(dateTime - _1970).TotalSeconds;

    /// <summary>Gets the whole days from <paramref name="dayInseconds"/> (seconds since 1970) to the last second of today (UTC); 0 for a later time.</summary>
    public static int GetDiffDay(long dayInseconds) => GetDiffDay(dayInseconds, DateTime.UtcNow);

    internal static int GetDiffDay(long dayInseconds, DateTime utcNow)
    {
        long endOfToday = GetSecondsOfUTCDate(utcNow.Date) + SecondsPerDay - 1;
        if (dayInseconds > endOfToday) return 0;
        // The true difference is non-negative and fits an unsigned long even for very old inputs.
        ulong days = unchecked((ulong)(endOfToday - dayInseconds)) / SecondsPerDay;
        return days > int.MaxValue ? int.MaxValue : (int)days;
    }

    // ---- Scene ----
    /// <summary>Gets the component of type <typeparamref name="T"/> on <paramref name="go"/>, adding one when there is none.</summary>
    public static T CheckComponent<T>(SceneObject go) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.Get<T>() ?? go.AddComponent<T>();
    }

    // ---- Scrambling ----
    // The schemes are shared with the content packer, so they live in ContentScrambling; these are the names the
    // scripts call.

    /// <summary>Scrambles <paramref name="str"/> with the string key into a new string (XOR of each UTF-16 unit with key character j mod 22, so surrogate pairs stay pairs).</summary>
    public static string EncryptString(string str) => ContentScrambling.XorString(str);

    /// <summary>Unscrambles a string made by <see cref="EncryptString"/> (the same operation).</summary>
    public static string DecryptString(string str) => ContentScrambling.XorString(str);

    /// <summary>Scrambles <paramref name="data"/> in place with the resource key from byte 14 on (key byte i mod 44) and returns it; 9 bytes or fewer stay unchanged.</summary>
    public static byte[] EncryptResBytes(byte[] data) => ContentScrambling.XorResBytes(data);

    /// <summary>Unscrambles bytes made by <see cref="EncryptResBytes"/> in place (the same operation) and returns them.</summary>
    public static byte[] DecryptResBytes(byte[] data) => ContentScrambling.XorResBytes(data);
}
