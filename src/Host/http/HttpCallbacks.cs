namespace XHttp;

/// <summary>Called with the request when its status is 200.</summary>
public delegate void SuccessCallback(RequestState req);

/// <summary>Called with the request when it ended with any other status.</summary>
public delegate void ErrorCallback(RequestState req);

/// <summary>Progress: bytes since the last report, bytes received so far, and the expected total.</summary>
public delegate void DowningCallback(RequestState req, int down, long current, long total);
