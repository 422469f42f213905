using System.Net;
using System.Net.Sockets;
using Core.Util;

namespace Core.Net;

/// <summary>
/// One TCP connection to the game server. Connect, receive and send complete on socket threads;
/// complete messages (8-byte header) are cut out of the stream and handed to <see cref="Handle"/>
/// through <see cref="NetHandle.Packet"/>, connection events through <see cref="NetHandle.Event"/>.
/// Locks: the receive lock is always taken before the send lock.
/// </summary>
public class Client
{
    public static uint CLIENT_KEY_MESSAGE_REQUEST_ID = 2;
    public static uint CLIENT_KEY_MESSAGE_RESPONSE_ID = 3;

    /// <summary>The largest message with its header that fits the receive buffer.</summary>
    public const int ReceiveBufferSize = 81960;

    NetHandle handle;
    readonly PackageFactoryEx packageFactoryEx;
    int socketID;
    Socket c;
    byte[] sendData;
    int sendDataPos;
    readonly byte[] receiveData;
    int currentReceivePos;
    bool isSend;
    readonly object sendlock;
    bool isReceive;
    readonly object receiveLock;
    LinkedList<Package> sendDataList;
    uint sendSeqId;
    uint receiveSeqId;
    public bool IsNeedExchangeKey = false;
    bool isExchenagedKey = false;
    uint packageKey = 0;

    // The operation objects of the current socket; each completion carries its socket as UserToken,
    // so completions of a replaced or closed socket are recognised and dropped.
    SocketAsyncEventArgs receiveArgs;
    SocketAsyncEventArgs sendArgs;
    // Set when the host closed or released the current socket; its late completions are not failures.
    volatile bool closedByHost;
    // The read about to be handled had no room left in the buffer: it counts as a zero-byte read.
    bool readWithoutRoom;
    // Set once the current socket's end (server close or a failure) was posted: when the receive and
    // the send both fail on one broken connection, only the first reports it.
    int endPosted;

    public Client()
    {
        packageFactoryEx = new PackageFactoryEx();
        receiveData = new byte[ReceiveBufferSize];
        sendlock = new object();
        receiveLock = new object();
        sendDataList = new LinkedList<Package>();
    }

    /// <summary>Receiver of this connection's messages and events; may be null.</summary>
    public NetHandle Handle { get => handle; set => handle = value; }

    /// <summary>Identity of the current connection attempt (from <see cref="Utils.GenID"/>).</summary>
    public int SocketID => socketID;

    /// <summary>The socket exists and reports itself connected.</summary>
    public bool isConnected
    {
        get
        {
            Socket s = c;
            return s != null && s.Connected;
        }
    }

    /// <summary>The factory that builds this connection's messages.</summary>
    public PackageFactoryEx PackageFactory => packageFactoryEx;

    /// <summary>Starts an asynchronous connect, closing any previous socket first. Always true; the outcome arrives as an event.</summary>
    public bool AsycConnect(string ip, int port)
    {
        if (c != null) Close();
        try
        {
            NetUtil.getIpAndFamily(ip, out string address, out ADDRESSFAM family);
            var socket = new Socket(family == ADDRESSFAM.IPv6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork,
                SocketType.Stream, ProtocolType.Tcp);
            var connectArgs = NewArgs(socket);
            Adopt(socket);
            socketID = Utils.GenID();
            socket.NoDelay = true;
            connectArgs.RemoteEndPoint = new IPEndPoint(IPAddress.Parse(address), port);
            if (!socket.ConnectAsync(connectArgs)) ConnectCallBack(connectArgs);
        }
        catch (Exception e)
        {
            XDebug.LogError("[Client AsycConnect] AsycConnectException:" + e.Message);
        }
        return true;
    }

    /// <summary>Blocking IPv4 connect; starts neither reading nor writing and posts no event.</summary>
    public bool Connect(string ip, int port)
    {
        try
        {
            if (c != null) Close();
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            Adopt(socket);
            socketID = Utils.GenID();
            socket.Connect(new IPEndPoint(IPAddress.Parse(ip), port));
            return true;
        }
        catch (Exception e)
        {
            XDebug.LogError("[Client Connect] ConnectException:" + e.Message);
            return false;
        }
    }

    /// <summary>Queues <paramref name="p"/> and starts writing; false only for a null message.</summary>
    public bool Send(Package p)
    {
        if (p == null) return false;
        try
        {
            sendSeqId += 1;
            p.Header.SetSeqNum(sendSeqId);
            lock (sendlock) sendDataList.AddLast(p);
            StartWrite();
        }
        catch (Exception e)
        {
            XDebug.LogError("SendException:" + e.Message);
        }
        return true;
    }

    /// <summary>Closes the socket if it is connected and posts CLOSE with no error.</summary>
    public void Close()
    {
        lock (receiveLock)
        {
            Socket socket = c;
            if (socket == null) return;
            if (socket.Connected)
            {
                closedByHost = true;
                try { socket.Disconnect(false); }
                finally { socket.Close(); }
                handle?.Event(this, (uint)Core.Net.Event.Type.CLOSE, 0);
            }
            else
            {
                Release();
            }
        }
    }

    /// <summary>Queues the key-exchange request (id 2, no body).</summary>
    public void SendExchangeKey()
    {
        Package p = packageFactoryEx.CreatePackage();
        p.MessageID = CLIENT_KEY_MESSAGE_REQUEST_ID;
        Send(p);
    }

    // Makes a new socket the current one, with fresh operation objects.
    void Adopt(Socket socket)
    {
        lock (receiveLock)
            lock (sendlock)
            {
                c = socket;
                closedByHost = false;
                endPosted = 0;
                receiveArgs = NewArgs(socket);
                receiveArgs.SetBuffer(receiveData, 0, receiveData.Length);
                sendArgs = NewArgs(socket);
            }
    }

    // A socket that failed or never connected is released without an event.
    void Release()
    {
        lock (receiveLock)
        {
            if (c == null || closedByHost) return;
            closedByHost = true;
            c.Dispose();
        }
    }

    SocketAsyncEventArgs NewArgs(Socket socket)
    {
        var args = new SocketAsyncEventArgs { UserToken = socket };
        args.Completed += OnCompleted;
        return args;
    }

    void OnCompleted(object sender, SocketAsyncEventArgs args)
    {
        try
        {
            switch (args.LastOperation)
            {
                case SocketAsyncOperation.Connect: ConnectCallBack(args); break;
                case SocketAsyncOperation.Receive: ReceiveCallBack(args); break;
                case SocketAsyncOperation.Send: SendCallBack(args); break;
            }
        }
        catch (Exception e)
        {
            // Nothing may escape a socket thread: it would end the process.
            XDebug.LogError("[Client] socket completion failed: " + e.Message);
        }
    }

    void ConnectCallBack(SocketAsyncEventArgs args)
    {
        var socket = (Socket)args.UserToken;
        lock (receiveLock)
        {
            if (socket != c) { socket.Dispose(); return; }
            if (closedByHost) return;
        }
        SocketAsyncEventArgs readDone;
        try
        {
            sendData = null;
            sendDataPos = 0;
            Array.Clear(receiveData);
            currentReceivePos = 0;
            isSend = false;
            isReceive = false;
            lock (sendlock) sendDataList = new LinkedList<Package>();

            if (args.SocketError != SocketError.Success) throw new SocketException((int)args.SocketError);
            // CONNECT is posted before the first read starts, so no event of this connection can precede it.
            if (!IsNeedExchangeKey) handle?.Event(this, (uint)Core.Net.Event.Type.CONNECT, 0);
            readDone = StartRead();
            StartWrite();
            if (IsNeedExchangeKey && !isExchenagedKey) SendExchangeKey();
        }
        catch (Exception e)
        {
            XDebug.LogError("[Client ConnectCallBack] ConnectCallBackException:" + e.Message);
            PostEnd(Core.Net.Event.Type.ERROR, NetError.NETERROR_CONNECTION);
            CloseQuietly();
            return;
        }
        if (readDone != null) ReceiveCallBack(readDone);
    }

    // Starts the next receive; returns its operation when it completed at once (the caller handles it).
    SocketAsyncEventArgs StartRead()
    {
        lock (receiveLock)
        {
            if (isReceive || !isConnected) return null;
            isReceive = true;
            int room = receiveData.Length - currentReceivePos;
            SocketAsyncEventArgs args = receiveArgs;
            if (room == 0)
            {
                readWithoutRoom = true;
                return args;
            }
            args.SetBuffer(currentReceivePos, room);
            return c.ReceiveAsync(args) ? null : args;
        }
    }

    // Receives that complete at once are handled in this loop rather than by recursion.
    void ReceiveCallBack(SocketAsyncEventArgs args)
    {
        while (args != null) args = ReceiveOnce(args);
    }

    SocketAsyncEventArgs ReceiveOnce(SocketAsyncEventArgs args)
    {
        var socket = (Socket)args.UserToken;
        try
        {
            lock (receiveLock)
            {
                if (socket != c || closedByHost) return null;
                isReceive = false;
                int n;
                if (readWithoutRoom)
                {
                    readWithoutRoom = false;
                    n = 0;
                }
                else
                {
                    if (args.SocketError != SocketError.Success) throw new SocketException((int)args.SocketError);
                    n = args.BytesTransferred;
                }
                if (n == 0)
                {
                    PostEnd(Core.Net.Event.Type.CLOSE, NetError.NETERROR_RECEIVE);
                    Close();
                    return null;
                }

                currentReceivePos += n;
                int offset = 0;
                if (handle != null)
                {
                    int avail = currentReceivePos;
                    while (avail > 0)
                    {
                        Package p = packageFactoryEx.CreatePackage(receiveData, offset, avail);
                        if (p == null) break;
                        int size = p.AllSize;
                        if (!p.Header.CheckSeqNum(receiveSeqId + 1))
                            throw new InvalidDataException(string.Format("[Client ReceiveCallBack] error seq message {0}.", p.MessageID));
                        p.SetKey(packageKey);
                        bool ok = p.decode();
                        offset += size;
                        if (!ok)
                        {
                            XDebug.LogWarning(string.Format("[Client ReceiveCallBack] client decode failed, message:{0}", p.MessageID));
                            break;
                        }
                        receiveSeqId += 1;
                        handle.Packet(this, p);
                        avail = currentReceivePos - offset;
                    }
                }
                if (offset > 0)
                {
                    Buffer.BlockCopy(receiveData, offset, receiveData, 0, currentReceivePos - offset);
                    currentReceivePos -= offset;
                }
                return StartRead();
            }
        }
        catch (Exception e)
        {
            XDebug.LogError("[Client ReceiveCallBack] 消息接收异常:" + e.Message + " 异常 socketID:" + socketID);
            PostEnd(Core.Net.Event.Type.ERROR, NetError.NETERROR_RECEIVE);
            CloseQuietly();
            return null;
        }
    }

    // Sends the queued messages one at a time; sends that complete at once continue in this loop.
    void StartWrite()
    {
        while (true)
        {
            SocketAsyncEventArgs doneAtOnce = null;
            bool failed = false;
            lock (sendlock)
            {
                if (isSend || sendDataList.Count == 0 || !isConnected) return;
                try
                {
                    isSend = true;
                    Package p = sendDataList.First.Value;
                    sendDataList.RemoveFirst();
                    p.SetKey(packageKey);
                    p.encode();
                    sendData = p.GetBytes();
                    sendDataPos = 0;
                    SocketAsyncEventArgs args = sendArgs;
                    args.SetBuffer(sendData, 0, sendData.Length);
                    if (!c.SendAsync(args)) doneAtOnce = args;
                }
                catch (Exception e)
                {
                    XDebug.LogError("[Client StartWrite] 消息发送异常:" + e.Message);
                    failed = true;
                }
            }
            if (failed)
            {
                // Posted and closed outside the send lock: Close takes the receive lock.
                PostEnd(Core.Net.Event.Type.ERROR, NetError.NETERROR_SEND);
                CloseQuietly();
                return;
            }
            if (doneAtOnce == null || !FinishSend(doneAtOnce)) return;
        }
    }

    void SendCallBack(SocketAsyncEventArgs args)
    {
        if (FinishSend(args)) StartWrite();
    }

    // Handles a send completion; true when the whole message is out and the next may start.
    bool FinishSend(SocketAsyncEventArgs args)
    {
        var socket = (Socket)args.UserToken;
        try
        {
            while (true)
            {
                if (socket != c || closedByHost) return false;
                if (args.SocketError != SocketError.Success) throw new SocketException((int)args.SocketError);
                int n = args.BytesTransferred;
                if (n <= 0)
                {
                    XDebug.LogError("[Client SendCallBack] 消息发送异常, bytesSend = 0");
                    PostEnd(Core.Net.Event.Type.ERROR, NetError.NETERROR_SEND);
                    CloseQuietly();
                    return false;
                }
                sendDataPos += n;
                if (sendDataPos < sendData.Length)
                {
                    args.SetBuffer(sendDataPos, sendData.Length - sendDataPos);
                    if (socket.SendAsync(args)) return false;
                    continue;
                }
                lock (sendlock)
                {
                    isSend = false;
                    sendData = null;
                }
                return true;
            }
        }
        catch (Exception e)
        {
            XDebug.LogError("[Client SendCallBack] 消息发送异常:" + e.Message);
            PostEnd(Core.Net.Event.Type.ERROR, NetError.NETERROR_SEND);
            CloseQuietly();
            return false;
        }
    }

    void PostEnd(Core.Net.Event.Type type, NetError error)
    {
        if (Interlocked.Exchange(ref endPosted, 1) == 0) handle?.Event(this, (uint)type, (int)error);
    }

    // Close on a socket thread: a failure while closing is logged, never thrown there.
    void CloseQuietly()
    {
        try { Close(); }
        catch (Exception e) { XDebug.LogError("[Client Close] " + e.Message); }
    }
}
