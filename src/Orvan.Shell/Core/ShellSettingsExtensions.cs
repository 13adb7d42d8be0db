/// <summary>Applies <see cref="ShellSettings"/> (shared with the content packer) to the shell's start-up components.</summary>
public static class ShellSettingsExtensions
{
    /// <summary>Copies the set values onto the scene's components and the process-wide keys.</summary>
    public static void ApplyTo(this ShellSettings settings, AppDefConfig config, ApplicationStart start)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var e = settings.AppDefConfig;
        if (e.LanHttpWhite is not null) config.LanHttpWhite = e.LanHttpWhite;
        if (e.LanHttpCdn is not null) config.LanHttpCdn = e.LanHttpCdn;
        if (e.WanHttpWhite is not null) config.WanHttpWhite = e.WanHttpWhite;
        if (e.WanHttpCdn is not null) config.WanHttpCdn = e.WanHttpCdn;
        if (e.isPreCdn is { } pre) config.isPreCdn = pre;
        if (e.buglyAndrod is not null) config.buglyAndrod = e.buglyAndrod;
        if (e.buglyIOS is not null) config.buglyIOS = e.buglyIOS;
        var s = settings.ApplicationStart;
        if (s.isDebug is { } debug) start.isDebug = debug;
        if (s.isMutiLan is { } multi) start.isMutiLan = multi;
        if (s.bHtppsProtocol is { } https) start.bHtppsProtocol = https;
        if (s.defaultLanguage is { } lang) start.defaultLanguage = lang;
        Orvan.Resource.ScrambleKeys.Apply(settings.Scrambling);
    }
}
