namespace Core.Net;

/// <summary>Why a connection event happened; 0 means no error.</summary>
public enum NetError : int
{
    NETERROR_CONNECTION = 1,
    NETERROR_RECEIVE = 2,
    NETERROR_SEND = 4,
    NETERROR_CLOSE = 8,
}
