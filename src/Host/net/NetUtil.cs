using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Core.Net;

/// <summary>Address family of a resolved server address.</summary>
public enum ADDRESSFAM
{
    IPv4 = 0,
    IPv6 = 1,
}

/// <summary>Server address resolution: dotted IPv4 texts are used as given, host names go through DNS (IPv6 first when the OS supports it).</summary>
public static class NetUtil
{
    static readonly Regex ipv4Pattern = new(@"\b\d{1,3}\.\d{1,3}\.\d{1,3}\.\d{1,3}\b", RegexOptions.Compiled);

    /// <summary>True when a dotted IPv4 address occurs anywhere in <paramref name="data"/>.</summary>
    public static bool IsIPAddress(string data) => data != null && ipv4Pattern.IsMatch(data);

    /// <summary>The address with its family word: always <paramref name="host"/> + "&amp;&amp;ipv4" on this platform.</summary>
    public static string GetIPv6(string host) => host + "&&ipv4";

    public static void GetIPType(string serverIp, out string newServerIp, out ADDRESSFAM IPType)
    {
        newServerIp = serverIp;
        IPType = ADDRESSFAM.IPv4;
        try
        {
            string answer = GetIPv6(serverIp);
            if (string.IsNullOrEmpty(answer)) return;
            string[] parts = answer.Split("&&");
            if (parts.Length >= 2 && parts[1] == "ipv6")
            {
                newServerIp = parts[0];
                IPType = ADDRESSFAM.IPv6;
            }
        }
        catch (Exception e)
        {
            Stagehand.Engine.Log.Error(string.Format("GetIPv6 error: {0}", e.Message));
        }
    }

    /// <summary>
    /// Resolves <paramref name="hostName"/> (blocking) and returns the text of its last address of
    /// family <paramref name="AF"/>; "" when none; null for an empty name or IPv6 without OS support.
    /// </summary>
    public static string GetIPAddress(string hostName, ADDRESSFAM AF)
    {
        if (AF == ADDRESSFAM.IPv6 && !Socket.OSSupportsIPv6) return null;
        if (string.IsNullOrEmpty(hostName)) return null;
        string result = "";
        try
        {
            AddressFamily wanted = AF == ADDRESSFAM.IPv6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
            foreach (IPAddress address in Dns.GetHostAddresses(hostName))
                if (address.AddressFamily == wanted) result = address.ToString();
        }
        catch (Exception e)
        {
            Stagehand.Engine.Log.Error(string.Format("GetIPAddress error: {0}", e.Message));
            return "";
        }
        return result;
    }

    /// <summary>The address text to connect to and its family; an unresolvable name comes back unchanged as IPv4.</summary>
    public static void getIpAndFamily(string ip, out string outIp, out ADDRESSFAM outFamily)
    {
        outIp = ip;
        outFamily = ADDRESSFAM.IPv4;
        if (IsIPAddress(ip))
        {
            GetIPType(ip, out string newIp, out ADDRESSFAM family);
            if (!string.IsNullOrEmpty(newIp)) outIp = newIp;
            outFamily = family;
            return;
        }
        string address = GetIPAddress(ip, ADDRESSFAM.IPv6);
        ADDRESSFAM found = ADDRESSFAM.IPv6;
        if (string.IsNullOrEmpty(address))
        {
            address = GetIPAddress(ip, ADDRESSFAM.IPv4);
            found = ADDRESSFAM.IPv4;
        }
        if (string.IsNullOrEmpty(address))
        {
            Stagehand.Engine.Log.Error("Can't get IP address");
            return;
        }
        outIp = address;
        outFamily = found;
    }
}
