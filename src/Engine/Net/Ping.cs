using System.Net;
using System.Net.NetworkInformation;

namespace Stagehand.Engine.Net;

/// <summary>
/// One echo request to an IP address, sent when the object is created; poll <see cref="isDone"/>.
/// A request that fails (no reply, no permission for echo requests, not an IP address) never
/// becomes done; <see cref="failed"/> and <see cref="error"/> say why.
/// </summary>
public sealed class Ping : IDisposable
{
    /// <summary>How long the one request waits for its reply.</summary>
    public const int ReplyTimeoutMs = 5000;

    readonly string address;
    readonly System.Net.NetworkInformation.Ping sender;
    volatile bool done;
    volatile bool hasFailed;
    volatile string failure;
    int elapsedMs = -1;

    /// <summary>Sends one echo request to <paramref name="address"/> (an IPv4 or IPv6 address text).</summary>
    public Ping(string address)
    {
        this.address = address;
        if (!IPAddress.TryParse(address ?? "", out IPAddress target))
        {
            Fail("not an IP address: " + address);
            return;
        }
        sender = new System.Net.NetworkInformation.Ping();
        _ = SendAsync(target);
    }

    /// <summary>The reply has arrived.</summary>
    public bool isDone => done;

    /// <summary>The address this ping was sent to.</summary>
    public string ip => address;

    /// <summary>Round-trip time in milliseconds once done; -1 before.</summary>
    public int time => done ? Volatile.Read(ref elapsedMs) : -1;

    /// <summary>The request ended without a reply; it will never be done.</summary>
    public bool failed => hasFailed;

    /// <summary>Why the request failed, or null.</summary>
    public string error => failure;

    async Task SendAsync(IPAddress target)
    {
        try
        {
            PingReply reply = await sender.SendPingAsync(target, ReplyTimeoutMs).ConfigureAwait(false);
            if (reply.Status == IPStatus.Success)
            {
                Volatile.Write(ref elapsedMs, (int)reply.RoundtripTime);
                done = true;
            }
            else
            {
                Fail(reply.Status.ToString());
            }
        }
        catch (Exception e)
        {
            Fail(e.InnerException?.Message ?? e.Message);
        }
    }

    void Fail(string why)
    {
        failure = why;
        hasFailed = true;
    }

    /// <summary>Releases the request; a reply that arrives later is ignored.</summary>
    public void Dispose() => sender?.Dispose();
}
