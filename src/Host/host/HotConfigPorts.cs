using Stagehand.Scripting;

/// <summary>
/// Ports that replace those of HotConfig's content host (<c>h</c>, and <c>u</c> when it names the same
/// host) and game server (<c>g</c>), set by the executable's <c>--dev-ports</c> so that a second copy
/// of a game, or a test, can run its own servers beside one that holds the default ports.
/// </summary>
public static class HotConfigPorts
{
    /// <summary>Content and game server ports; null keeps HotConfig's addresses as written.</summary>
    public static (int content, int game)? Override { get; set; }

    /// <summary>Rewrites the ports in <paramref name="hc"/> (the <c>_h_c_</c> table) in place, so scripts read the same addresses.</summary>
    public static void Apply(LuaTable hc)
    {
        if (Override is not var (content, game)) return;
        if (hc["h"] is string h && h.Length > 0)
        {
            string moved = WithPort(h, content);
            if (hc["u"] is string u && u.StartsWith("http://" + h + "/", StringComparison.Ordinal))
                hc["u"] = "http://" + moved + u[("http://" + h).Length..];
            hc["h"] = moved;
        }
        if (hc["g"] is string g && g.Length > 0) hc["g"] = WithPort(g, game);
    }

    /// <summary>"host:port" or "host" with its port replaced.</summary>
    public static string WithPort(string address, int port)
    {
        int colon = address.LastIndexOf(':');
        string host = colon > 0 && address.IndexOf(']') < colon ? address[..colon] : address;
        return host + ":" + port;
    }
}
