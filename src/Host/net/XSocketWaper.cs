using Core.Net;
using XSocket;

/// <summary>
/// The script interface of a game-server connection: create one with <see cref="createXSocket"/>,
/// set its callbacks, connect, send and close. Callbacks run on the main thread during the socket
/// pump, received messages before the events of the same frame.
/// </summary>
public class XSocketWaper
{
    Client c;
    Action<int, int, byte[]> on_receive;

    /// <summary>Socket id of the last connect attempt (0 before the first).</summary>
    public int socketID;

    /// <summary>A new, unconnected socket object.</summary>
    public static XSocketWaper createXSocket()
    {
        var w = new XSocketWaper();
        w.c = NetManager.GetInstance().CreateClient(new XSocketHandle());
        return w;
    }

    /// <summary>Sets the functions called with the socket id when the connection is made, closed, or fails.</summary>
    public void set_listener(Action<int> on_connection, Action<int> on_close, Action<int> on_error)
    {
        if (c?.Handle is XSocketHandle h) h.setSocketCallBack(on_connection, on_close, on_error);
    }

    /// <summary>Sets the function called with (message id, error id, body) for each received message.</summary>
    public void set_on_receive(Action<int, int, byte[]> on_receive)
    {
        this.on_receive = on_receive;
        if (c?.Handle is XSocketHandle h) h.setSocketReceive(OnReceive);
    }

    /// <summary>Connects to <paramref name="ip"/> (address or host name) and <paramref name="port"/>, closing any previous connection; the outcome arrives through the listener.</summary>
    public void asyc_connection(string ip, int port)
    {
        if (c == null) return;
        var manager = XSocketManager.Instance;
        // A reconnect gets a new socket id; the registration under the old one goes, so the manager
        // keeps one entry per connection however often a script reconnects.
        if (socketID != 0) manager.deleteClient(c);
        c.AsycConnect(ip, port);
        socketID = c.SocketID;
        manager.addClient(c);
    }

    /// <summary>Closes the connection; this object does nothing afterwards.</summary>
    public void closeSocket()
    {
        if (c == null) return;
        c.Close();
        c = null;
    }

    /// <summary>Sends one message; bodies of 101 bytes or more travel gzip-compressed.</summary>
    public void send(uint msgid, byte[] data)
    {
        if (c == null) return;
        Package p = c.PackageFactory.CreatePackage();
        p.MessageID = msgid;
        p.ErrorID = 0;
        p.Data = data;
        c.Send(p);
    }

    /// <summary>Hands a received message to the script's receive function.</summary>
    public bool OnReceive(Package p)
    {
        on_receive?.Invoke((int)p.MessageID, (int)p.ErrorID, p.Data);
        return true;
    }
}
