using Core;
using Stagehand.Engine;
using Stagehand.Engine.Net;

/// <summary>
/// Runs the scripts' server pings: one engine ping per request, watched once per frame while
/// <see cref="isPinging"/> is set; each completed ping calls its callback with the address and the
/// time in milliseconds. A ping that never completes stays pending.
/// </summary>
public class PingServerManager : PersistentSingleton<PingServerManager>
{
    /// <summary>Set by the first request; from then on the host calls <see cref="progress"/> every frame.</summary>
    public bool isPinging;

    Dictionary<Ping, Action<string, int>> pingList = new();
    List<Ping> willRemovePing = new();
    List<Action<string, int>> willRemoveCallback = new();
    Action<string, int> pingCallback;

    /// <summary>Starts one ping to <paramref name="ip"/>; <paramref name="callback"/> gets (address, milliseconds) when it completes.</summary>
    public void pingServer(string ip, Action<string, int> callback)
    {
        XDebug.Log("ping：" + ip);
        isPinging = true;
        pingList.Add(new Ping(ip), callback);
    }

    /// <summary>Delivers the pings completed since the last call (main thread).</summary>
    public void progress()
    {
        willRemovePing.Clear();
        willRemoveCallback.Clear();
        foreach (var entry in pingList)
        {
            if (!entry.Key.isDone) continue;
            willRemovePing.Add(entry.Key);
            willRemoveCallback.Add(entry.Value);
        }
        for (int i = 0; i < willRemovePing.Count; i++)
        {
            Ping ping = willRemovePing[i];
            pingCallback = willRemoveCallback[i];
            XDebug.Log("ping通：" + ping.ip + "  " + ping.time);
            // Taken off the list before the call, so a callback that fails is not called again.
            pingList.Remove(ping);
            ping.Dispose();
            pingCallback?.Invoke(ping.ip, ping.time);
        }
        willRemovePing.Clear();
        willRemoveCallback.Clear();
    }

    /// <summary>Drops every pending ping without calling back and stops the per-frame calls.</summary>
    public override void clearInfo()
    {
        XDebug.Log("PersistentSingleton clearInfo: _sm_dont_PingServerManager");
        isPinging = false;
        foreach (Ping ping in pingList.Keys) ping.Dispose();
        pingList = new Dictionary<Ping, Action<string, int>>();
        willRemovePing = new List<Ping>();
        willRemoveCallback = new List<Action<string, int>>();
    }
}
