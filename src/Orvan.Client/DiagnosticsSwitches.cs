using System.Collections.Immutable;
using System.Globalization;
using Orvan.Core;
using Orvan.Engine;

namespace Orvan.Client;

/// <summary>
/// The testers' switches of the command line: --console opens the debug console on a page once the start-up has put
/// it on "Main Camera"; --report-errors switches the error reporter on once its module has registered (which switches
/// it off) and aims it at the --server. No shell path does either.
/// </summary>
internal sealed class DiagnosticsSwitches : Component
{
    /// <summary>The console pages by their command-line names.</summary>
    public static readonly ImmutableDictionary<string, int> Pages =
        ImmutableDictionary.CreateRange<string, int>(StringComparer.Ordinal,
            [new("log", 4), new("scene", 5), new("other", 6), new("gm", 9)]);

    private int? _page;
    private bool _report;

    /// <summary>Adds the switches' watcher when the options ask for either; points the reporter at the --server.</summary>
    public static void Install(LaunchOptions options)
    {
        if (options.ConsolePage is null && !options.ReportErrors) return;
        if (options.ReportErrors)
        {
            if ((options.ReportServer ?? options.Server) is { } server)
            {
                int colon = server.LastIndexOf(':');
                Prefs.SetString(ClientErrorConfig.PrefIp, server[..colon]);
                Prefs.SetInt(ClientErrorConfig.PrefPort, int.Parse(server[(colon + 1)..], CultureInfo.InvariantCulture));
            }
            LogHub.Info("Desktop: the error reporter goes on once its module registers; reports go to " + ClientErrorManager.Endpoint() + " (--report-errors).");
        }
        var host = new SceneObject(nameof(DiagnosticsSwitches));
        host.KeepAcrossScenes();
        var switches = host.AddComponent<DiagnosticsSwitches>();
        switches._page = options.ConsolePage is { } page ? Pages[page] : null;
        switches._report = options.ReportErrors;
    }

    protected override void OnFrame()
    {
        if (_page is int page && SceneObject.Find("Main Camera")?.Get<LogToScreen>() is { } console)
        {
            LogToScreen.bUse = true;
            console.isShow = true;
            console.SetClickEnable(true);
            console.PressMenu(page);
            _page = null;
        }
        if (_report && AppFacde.Instance.RetrieveProxy(AppFacde.ClientError) is not null)
        {
            ClientErrorManager.Instance.SetUpload(true);
            _report = false;
        }
        if (_page is null && !_report) SceneObject.Destroy(Owner);
    }
}
