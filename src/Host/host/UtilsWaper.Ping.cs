/// <summary>General script utilities; this part holds the server ping.</summary>
public static partial class UtilsWaper
{
    /// <summary>Pings <paramref name="ip"/> once; <paramref name="callback"/> gets (address, milliseconds) in a later frame when the reply arrives.</summary>
    public static void pingServer(string ip, Action<string, int> callback) => PingServerManager.Instance.pingServer(ip, callback);
}
