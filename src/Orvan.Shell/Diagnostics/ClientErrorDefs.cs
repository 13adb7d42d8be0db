using Orvan.Engine;

namespace Orvan.Core;

/// <summary>The names of the reporter's histories and of their record fields.</summary>
public static class ClientErrorDef
{
    /// <summary>The history of errors and exceptions (at most 5).</summary>
    public const string listFaceError = "strFaceError";
    /// <summary>The history of plain log lines (at most 40).</summary>
    public const string listFaceLog = "strFaceLog";
    /// <summary>The history of warnings (at most 10).</summary>
    public const string listFaceWarning = "strFaceWarning";
    /// <summary>The history of reports the endpoint accepted (no limit of its own; see <see cref="ClientErrorManager.MaxCachedErrors"/>).</summary>
    public const string listTestError = "strTestError";

    public const string strMessage = "strMessage";
    public const string strStack = "strStack";
    public const string strTime = "strTime";
}

/// <summary>The keys of the scripts' "faceRoledata" role table.</summary>
public static class PlayerVxDataDef
{
    public const string intRoleId = "intRoleId";
    public const string strRoleName = "strRoleName";
    public const string strPlatform = "strPlatform";
    public const string intServerId = "intServerId";
}

/// <summary>The report endpoints, without a scheme (the HTTP helper adds it).</summary>
public static class ClientErrorConfig
{
    /// <summary>The endpoint built from the preferences "strIp" and "intPhpPort".</summary>
    public const string ClientErrorOutAutoURL = "{0}:{1}/user/log_client.php";

    /// <summary>The built-in endpoint: this machine, so a build without a configured server sends reports nowhere else.</summary>
    public const string ClientErrorUploadURL = "127.0.0.1:8090/user/log_client.php";

    /// <summary>The preference holding the report server's host (written by the scripts).</summary>
    public const string PrefIp = "strIp";

    /// <summary>The preference holding the report server's port (written by the scripts).</summary>
    public const string PrefPort = "intPhpPort";
}

/// <summary>One error already reported in this process.</summary>
public sealed class ClientErrorData
{
    public string strLog = "";
    public string strTrace = "";
    public LogKind typeLog;
}

/// <summary>One history entry: when (seconds of real time since start-up), the message, the stack trace, and "sus" for an accepted report.</summary>
public readonly record struct LoginData(float strTime, string strMessage, string strStack, string? result);

/// <summary>The client-error report module ("ClientError"): the histories, by name. Constructing it switches the reporter off.</summary>
public class ClientErrorProxy : BaseProxy
{
    /// <summary>The histories by name (<see cref="ClientErrorDef"/>), created when first written.</summary>
    public Dictionary<string, List<LoginData>> data = new();

    public ClientErrorProxy() : base(AppFacde.ClientError) => ClientErrorManager.Instance.SetUpload(false);

    /// <summary>Appends <paramref name="entry"/> to history <paramref name="name"/>, first dropping its oldest entry while it holds <paramref name="dropAt"/> or more.</summary>
    internal void Append(string name, LoginData entry, int dropAt)
    {
        if (!data.TryGetValue(name, out var list)) data[name] = list = new List<LoginData>();
        while (list.Count >= dropAt) list.RemoveAt(0);
        list.Add(entry);
    }
}
