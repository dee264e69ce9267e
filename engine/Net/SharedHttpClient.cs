using System.Net;

namespace Engine;

/// <summary>The one HTTP client of the process: every web request shares its connection pool.</summary>
internal static class SharedHttpClient
{
    public static HttpClient Instance { get; } = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 10,
        AutomaticDecompression = DecompressionMethods.All,
        // Pooled connections are renewed now and then so that a long run follows DNS changes.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        // Each request enforces its own time-out.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };
}
