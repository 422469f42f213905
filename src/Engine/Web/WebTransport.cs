using System.Net;
using System.Net.Http;

namespace Stagehand.Engine.Web;

/// <summary>The one .NET HTTP client all web requests share, so connections are pooled and reused.</summary>
static class WebTransport
{
    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        // Pick up DNS changes on long runs.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.None,
        AllowAutoRedirect = true,
    })
    {
        // Large downloads may take long; a caller ends a request by disposing it.
        Timeout = Timeout.InfiniteTimeSpan,
    };
}
