using Core.Net;

namespace XSocket;

/// <summary>Called for each received message on the main thread.</summary>
public delegate bool ReceiveCallbackDelegate(Package p);

/// <summary>A receive queue whose messages and events become calls of script callbacks.</summary>
public class XSocketHandle : SampleHandler
{
    Action<int> onSuccess;
    Action<int> onClose;
    Action<int> onError;
    ReceiveCallbackDelegate onReceive;

    public void setSocketCallBack(Action<int> onSuccess, Action<int> onClose, Action<int> onError)
    {
        this.onSuccess = onSuccess;
        this.onClose = onClose;
        this.onError = onError;
    }

    public void setSocketReceive(ReceiveCallbackDelegate onReceive) => this.onReceive = onReceive;

    public override void Process(Package p) => onReceive?.Invoke(p);

    /// <summary>CONNECT, CLOSE and ERROR call their callback with the socket id read now; the error code is not passed on.</summary>
    public override bool ProcessEvent(Client c, uint type, int error)
    {
        switch ((Core.Net.Event.Type)type)
        {
            case Core.Net.Event.Type.ERROR: onError?.Invoke(c.SocketID); break;
            case Core.Net.Event.Type.CLOSE: onClose?.Invoke(c.SocketID); break;
            case Core.Net.Event.Type.CONNECT: onSuccess?.Invoke(c.SocketID); break;
            default: XDebug.LogWarning("ProcessEvent() failed.. reason: unknown event type"); break;
        }
        return true;
    }
}
