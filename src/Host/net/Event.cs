namespace Core.Net;

/// <summary>One connection event waiting for the main thread.</summary>
public class Event
{
    public enum Type : uint
    {
        CONNECT = 1,
        CLOSE = 2,
        ERROR = 4,
    }

    uint state_type;
    Client client;
    int er;

    public Event(Client c, uint s, int ex)
    {
        client = c;
        state_type = s;
        er = ex;
    }

    /// <summary>The event code (<see cref="Type"/>).</summary>
    public uint ST => state_type;
    /// <summary>The connection.</summary>
    public Client CT => client;
    /// <summary>The <see cref="NetError"/> value, or 0.</summary>
    public int ER => er;
}
