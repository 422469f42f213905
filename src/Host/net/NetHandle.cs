namespace Core.Net;

/// <summary>What a <see cref="Client"/> reports to: its complete messages and its connection events.</summary>
public interface NetHandle
{
    /// <summary>Delivers one event (main thread).</summary>
    bool ProcessEvent(Client c, uint type, int error);

    /// <summary>An event happened on <paramref name="c"/>: <paramref name="type"/> is an <see cref="Event.Type"/> code, <paramref name="ex"/> a <see cref="NetError"/> or 0. Any thread.</summary>
    bool Event(Client c, uint type, int ex);

    /// <summary>A complete, decoded message arrived on <paramref name="c"/>. Socket thread, under the connection's receive lock.</summary>
    int Packet(Client c, Package p);

    /// <summary>Delivers what was queued (main thread, once per frame).</summary>
    void Process();
}
