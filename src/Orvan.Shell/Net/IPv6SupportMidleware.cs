using System.Net.Sockets;

namespace Orvan.Core;

/// <summary>
/// Chooses the address family to dial. The platform resolver's answer is "address&amp;&amp;family"; this client's
/// resolver always answers the host as given with "ipv4", so an IPv6 address is dialled only when a resolver says so.
/// </summary>
public static class IPv6SupportMidleware
{
    private const string Separator = "&&";

    /// <summary>Gets the resolver's answer for <paramref name="mHost"/>: here always the host followed by "&amp;&amp;ipv4".</summary>
    public static string GetIPv6(string mHost, string mPort) => mHost + Separator + "ipv4";

    /// <summary>Sets the address to dial and its family; IPv4 and the host as given unless the resolver answers "ipv6".</summary>
    public static void getIPType(string serverIp, string serverPorts, out string newServerIp, out AddressFamily mIPType)
    {
        newServerIp = serverIp;
        mIPType = AddressFamily.InterNetwork;
        try
        {
            string answer = GetIPv6(serverIp, serverPorts);
            if (string.IsNullOrEmpty(answer)) return;
            string[] parts = answer.Split(Separator);
            if (parts.Length >= 2 && parts[1] == "ipv6")
            {
                newServerIp = parts[0];
                mIPType = AddressFamily.InterNetworkV6;
            }
        }
        catch (Exception e)
        {
            ShellUtils.GameDebug("GetIPv6 error:" + e, false);
        }
    }
}
