using System.ComponentModel;
using System.Diagnostics;

namespace Orvan.Engine;

/// <summary>
/// The app's life as the operating system sees it: quitting, pausing, low memory, and opening web pages.
/// </summary>
public static class AppHost
{
    // Guards _openedUrls.
    private static readonly object _urlLock = new();
    // Every URL OpenUrl accepted, in order.
    private static readonly List<string> _openedUrls = new();
    private static volatile bool _quitRequested;
    private static volatile bool _isQuitting;
    private static volatile bool _isPaused;
    private static volatile bool _runInBackground;
    private static volatile bool _allowSystemBrowser;

    // ---- Quit ----
    /// <summary>Asks the engine to quit at the end of the current frame; callable from any thread.</summary>
    public static void Quit() => _quitRequested = true;

    /// <summary>Gets whether <see cref="Quit"/> was called.</summary>
    public static bool QuitRequested => _quitRequested;

    /// <summary>Gets whether the engine has started its quit sequence.</summary>
    public static bool IsQuitting => _isQuitting;

    /// <summary>Raised on the main thread when the quit sequence starts, before objects are destroyed.</summary>
    public static event Action? Quitting;

    // ---- Pause and memory ----
    /// <summary>Raised on the main thread with true when the app goes to the background and false when it returns.</summary>
    public static event Action<bool>? Paused;

    /// <summary>Raised on the main thread when the system is short of memory.</summary>
    public static event Action? LowMemory;

    /// <summary>Gets whether the app is paused (in the background).</summary>
    public static bool IsPaused => _isPaused;

    /// <summary>Gets or sets whether frames keep running while the app is in the background.</summary>
    public static bool RunInBackground
    {
        get => _runInBackground;
        set => _runInBackground = value;
    }

    // ---- URLs ----
    /// <summary>Gets or sets whether <see cref="OpenUrl"/> starts the system browser (default false: URLs are only recorded).</summary>
    public static bool AllowSystemBrowser
    {
        get => _allowSystemBrowser;
        set => _allowSystemBrowser = value;
    }

    /// <summary>Gets a snapshot of every URL <see cref="OpenUrl"/> accepted, oldest first.</summary>
    public static IReadOnlyList<string> OpenedUrls
    {
        get { lock (_urlLock) return _openedUrls.ToArray(); }
    }

    /// <summary>
    /// Opens an absolute http or https URL; anything else is refused with a warning. Returns false when
    /// refused or when the browser could not be started.
    /// </summary>
    public static bool OpenUrl(string url)
    {
        if (!TryValidateUrl(url, out var uri, out string reason))
        {
            LogHub.Warning($"AppHost: refused to open URL '{Printable(url)}': {reason}");
            return false;
        }
        lock (_urlLock) _openedUrls.Add(url);
        if (!_allowSystemBrowser)
            return true;

        // The launcher gets the parsed, percent-escaped form as one argument; no shell ever sees it.
        var psi = BrowserStartInfo(uri.AbsoluteUri);
        try
        {
            using var process = (ProcessStarterOverride ?? Process.Start)(psi);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            LogHub.Warning($"AppHost: could not start the browser ({psi.FileName}) for '{uri.AbsoluteUri}': {e.Message}");
            return false;
        }
    }

    /// <summary>Checks <paramref name="url"/> against the rules of <see cref="OpenUrl"/>, giving the reason when it fails.</summary>
    internal static bool TryValidateUrl(string? url, out Uri uri, out string reason)
    {
        uri = null!;
        if (string.IsNullOrEmpty(url))
        {
            reason = "empty";
            return false;
        }
        foreach (char c in url)
        {
            // Control characters and spaces are how a URL smuggles extra arguments or header lines.
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                reason = "contains a control character or space";
                return false;
            }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed))
        {
            reason = "not an absolute URL";
            return false;
        }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            reason = $"scheme '{parsed.Scheme}' is not http or https";
            return false;
        }
        // Uri's own checks accept an empty host for some inputs; a browser would treat that as a local path.
        if (string.IsNullOrEmpty(parsed.Host))
        {
            reason = "no host";
            return false;
        }
        uri = parsed;
        reason = "";
        return true;
    }

    /// <summary>Replaces <see cref="Process.Start(ProcessStartInfo)"/> for tests.</summary>
    internal static Func<ProcessStartInfo, Process?>? ProcessStarterOverride { get; set; }

    /// <summary>Builds the launch for the platform's URL opener: xdg-open, open, or the Windows shell.</summary>
    internal static ProcessStartInfo BrowserStartInfo(string url)
    {
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo(url) { UseShellExecute = true };
        var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        return psi;
    }

    // ---- Engine hooks ----
    /// <summary>Marks the start of the quit sequence.</summary>
    internal static void MarkQuitting() => _isQuitting = true;

    /// <summary>Raises <see cref="Paused"/> when <paramref name="paused"/> differs from <see cref="IsPaused"/>.</summary>
    internal static void RaisePaused(bool paused)
    {
        if (_isPaused == paused)
            return;
        _isPaused = paused;
        var handlers = Paused;
        if (handlers is null)
            return;
        foreach (var d in handlers.GetInvocationList())
            Guard(() => ((Action<bool>)d)(paused));
    }

    /// <summary>Raises <see cref="Quitting"/>.</summary>
    internal static void RaiseQuitting() => RaiseEach(Quitting);

    /// <summary>Raises <see cref="LowMemory"/>.</summary>
    internal static void RaiseLowMemory() => RaiseEach(LowMemory);

    // ---- Tests ----
    /// <summary>Clears flags, handlers, recorded URLs and the process starter.</summary>
    [StaticReset]
    internal static void ResetForTests()
    {
        _quitRequested = false;
        _isQuitting = false;
        _isPaused = false;
        _runInBackground = false;
        _allowSystemBrowser = false;
        Paused = null;
        Quitting = null;
        LowMemory = null;
        ProcessStarterOverride = null;
        lock (_urlLock) _openedUrls.Clear();
    }

    // ---- Internals ----
    // Each handler runs on its own so one that throws does not silence the others.
    private static void RaiseEach(Action? handlers)
    {
        if (handlers is null)
            return;
        foreach (var d in handlers.GetInvocationList())
            Guard((Action)d);
    }

    private static void Guard(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            LogHub.Exception(e);
        }
    }

    private static string Printable(string? url)
    {
        if (url is null)
            return "(null)";
        const int max = 200;
        var chars = url.Length > max ? url[..max] + "…" : url;
        return string.Concat(chars.Select(c => char.IsControl(c) ? $"\\x{(int)c:X2}" : c.ToString()));
    }
}
