/*
 * Checks the static AppHost: which URLs it accepts, what it hands to the process starter, and how
 * the pause, quit and low-memory events are raised. The URL tests steer it with two settings:
 * ProcessStarterOverride stands in for the real process start, and AllowSystemBrowser lets OpenUrl
 * get as far as starting something. Results are read from return values, from OpenedUrls and from
 * the log entries Deliver returns. AppHost keeps its state between calls, so the tests count on
 * beginning with no recorded URLs, no pause and no quit request.
 */
using System.ComponentModel;
using System.Diagnostics;

namespace Orvan.Engine.Tests;

public sealed class AppHostTests : PlatformTestState
{
    // ---- URLs ----

    [Theory]
    [InlineData("http://example.com")]
    [InlineData("https://example.com/path?q=1&r=%20#frag")]
    [InlineData("HTTPS://EXAMPLE.COM/")]
    [InlineData("http://127.0.0.1:8080/x")]
    [InlineData("http://[::1]/")]
    [InlineData("https://例子.测试/路径")]
    public void OpenUrl_accepts_and_records_absolute_http_and_https(string url)
    {
        Assert.True(AppHost.OpenUrl(url));

        Assert.Equal([url], AppHost.OpenedUrls);
        Assert.Empty(Deliver());
    }

    /// <summary>
    /// The rows cover other schemes, text that is not an absolute URL, http without a host or
    /// slashes, and whitespace or control characters. Parsing alone would not refuse the last
    /// group: Uri trims a leading space and escapes an inner one, so OpenUrl has to look at the raw
    /// text as well.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("JavaScript:alert(1)")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("ftp://example.com/file")]
    [InlineData("tel:+123456")]
    [InlineData(@"\\server\share")]
    [InlineData("example.com")]
    [InlineData("/relative/path")]
    [InlineData("")]
    [InlineData("http://")]
    [InlineData("https:example.com")]
    [InlineData(" https://example.com")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\n--new-arg")]
    [InlineData("https://example.com/\r\nHeader: x")]
    [InlineData("https://example.com/\t")]
    [InlineData("https://example.com/\0")]
    [InlineData("https://example.com/\u0085")]
    [InlineData("https://example.com/\u00A0")]
    [InlineData("https://example.com/\u2028")]
    public void OpenUrl_refuses_everything_else_with_a_warning_and_records_nothing(string url)
    {
        // The browser is allowed and the starter throws, so a URL that slipped through would reach
        // the starter instead of being held back by the default setting.
        AppHost.ProcessStarterOverride = _ => throw new InvalidOperationException("must not start anything");
        AppHost.AllowSystemBrowser = true;

        Assert.False(AppHost.OpenUrl(url));

        Assert.Empty(AppHost.OpenedUrls);
        var warning = Assert.Single(Deliver());
        Assert.Equal(LogKind.Warning, warning.Kind);
        Assert.StartsWith("AppHost: refused to open URL", warning.Message, StringComparison.Ordinal);
        // The warning itself stays one printable line.
        Assert.DoesNotContain(warning.Message, c => char.IsControl(c));
    }

    [Fact]
    public void OpenUrl_refuses_null()
    {
        // The null-forgiving mark only quiets the compiler; null does reach OpenUrl, which has to
        // return false rather than throw.
        Assert.False(AppHost.OpenUrl(null!));
        Assert.Empty(AppHost.OpenedUrls);
    }

    [Fact]
    public void Without_AllowSystemBrowser_nothing_is_started()
    {
        int started = 0;
        AppHost.ProcessStarterOverride = _ => { started++; return null; };

        // True means accepted and recorded, not opened: both calls succeed although the starter is
        // not called.
        Assert.True(AppHost.OpenUrl("https://example.com/a"));
        Assert.True(AppHost.OpenUrl("https://example.com/b"));

        Assert.Equal(0, started);
        Assert.Equal(["https://example.com/a", "https://example.com/b"], AppHost.OpenedUrls);
    }

    [Fact]
    public void The_browser_gets_the_url_as_one_argument_never_through_a_shell()
    {
        var starts = new List<ProcessStartInfo>();
        // Process.Start may itself return null when no new process was created, so a null result
        // must still count as success.
        AppHost.ProcessStarterOverride = psi => { starts.Add(psi); return null; };
        AppHost.AllowSystemBrowser = true;

        // Holds characters a Unix shell would act on: $( ) and backticks run commands, and ; and |
        // split the line.
        const string url = "https://example.com/?a=1&b=$(touch${IFS}x);`id`|y'\"";
        Assert.True(AppHost.OpenUrl(url));

        var start = Assert.Single(starts);
        // On Windows the URL is itself the file name and the system picks the handler for it,
        // which needs UseShellExecute; elsewhere a named opener program takes the URL as its
        // argument.
        if (OperatingSystem.IsWindows())
        {
            Assert.True(start.UseShellExecute);
            Assert.StartsWith("https://example.com/", start.FileName, StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", start.FileName);
            Assert.False(start.UseShellExecute);
            // Arguments is one string that gets split into words, while each ArgumentList entry
            // arrives as one argument, so the URL must be in the list and Arguments must stay
            // empty.
            Assert.Equal("", start.Arguments);
            // The browser gets the escaped form, in which the double quote is %22, unlike
            // OpenedUrls, which keeps the text as given.
            Assert.Equal([new Uri(url).AbsoluteUri], start.ArgumentList);
        }
    }

    [Fact]
    public void A_browser_that_cannot_start_is_logged_and_returns_false_but_the_url_is_recorded()
    {
        // Process.Start throws this exception type when the program cannot be found or run.
        AppHost.ProcessStarterOverride = _ => throw new Win32Exception(2, "No such file or directory");
        AppHost.AllowSystemBrowser = true;

        Assert.False(AppHost.OpenUrl("https://example.com/"));

        Assert.Equal(["https://example.com/"], AppHost.OpenedUrls);
        var warning = Assert.Single(Deliver());
        Assert.Equal(LogKind.Warning, warning.Kind);
        Assert.Contains("could not start the browser", warning.Message, StringComparison.Ordinal);
    }

    // ---- Pause, quit, memory ----

    [Fact]
    public void RaisePaused_raises_only_on_a_change()
    {
        var got = new List<bool>();
        AppHost.Paused += got.Add;

        // The state begins unpaused, so the first false is no change; of the six calls, the
        // second, fourth and sixth raise the event.
        foreach (bool p in new[] { false, true, true, false, false, true })
            AppHost.RaisePaused(p);

        Assert.Equal([true, false, true], got);
        Assert.True(AppHost.IsPaused);
    }

    /// <summary>
    /// These names are the keys of the switch below. Its default arm handles LowMemory, so a new
    /// name needs a case of its own or it would test LowMemory again.
    /// </summary>
    public static TheoryData<string> Raisers => new() { "Paused", "Quitting", "LowMemory" };

    [Theory]
    [MemberData(nameof(Raisers))]
    public void A_throwing_handler_is_logged_and_the_others_still_run(string which)
    {
        int ran = 0;
        switch (which)
        {
            case "Paused":
                // The throwing handler is added first on purpose. A plain delegate call runs
                // handlers in order and stops at the first exception, so the second one runs only
                // if AppHost calls them one by one.
                AppHost.Paused += _ => throw new InvalidOperationException("bad handler");
                AppHost.Paused += _ => ran++;
                AppHost.RaisePaused(true);
                break;
            case "Quitting":
                AppHost.Quitting += () => throw new InvalidOperationException("bad handler");
                AppHost.Quitting += () => ran++;
                AppHost.RaiseQuitting();
                break;
            default:
                AppHost.LowMemory += () => throw new InvalidOperationException("bad handler");
                AppHost.LowMemory += () => ran++;
                AppHost.RaiseLowMemory();
                break;
        }

        Assert.Equal(1, ran);
        var logged = Assert.Single(Deliver());
        Assert.Equal(LogKind.Exception, logged.Kind);
        Assert.Equal("InvalidOperationException: bad handler", logged.Message);
    }

    [Fact]
    public void Quit_only_asks_the_engine_marks_the_sequence_and_a_reset_clears_both()
    {
        Assert.False(AppHost.QuitRequested);

        AppHost.Quit();
        Assert.True(AppHost.QuitRequested);
        // Asking to quit and being in the quit sequence are separate flags: Quit sets the first,
        // MarkQuitting the second.
        Assert.False(AppHost.IsQuitting);
        AppHost.MarkQuitting();
        Assert.True(AppHost.IsQuitting);

        AppHost.ResetForTests();
        Assert.False(AppHost.QuitRequested);
        Assert.False(AppHost.IsQuitting);
    }
}
