using Orvan.Engine;

/// <summary>The shell's HTTP helper.</summary>
public class HttpMgr
{
    /// <summary>Whether the shell's own URLs use "https://" instead of "http://".</summary>
    public static bool bHtppsProtocol;

    [StaticReset]
    internal static void ResetForTests() => bHtppsProtocol = false;
}
