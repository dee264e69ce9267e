using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Zarvik.UpdateServer;

/// <summary>A running update server on 127.0.0.1; disposing it stops it.</summary>
public sealed class UpdateServerHost : IAsyncDisposable
{
    readonly WebApplication m_App;

    UpdateServerHost(WebApplication app, string root, int port, int seed)
    {
        m_App = app;
        Root = root;
        Port = port;
        Seed = seed;
    }

    /// <summary>The served folder's full path.</summary>
    public string Root { get; }

    public int Port { get; }

    /// <summary>The seed of the random faults (the given one, or the one picked).</summary>
    public int Seed { get; }

    public Uri Address => new($"http://127.0.0.1:{Port}/");

    /// <summary>Starts serving; fails with DirectoryNotFoundException for a missing folder and IOException when the
    /// port cannot be bound. Access lines go to <paramref name="log"/>.</summary>
    public static async Task<UpdateServerHost> StartAsync(ServerOptions options, TextWriter log, CancellationToken cancel = default)
    {
        var root = Path.GetFullPath(options.Root);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"folder {root} does not exist");

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(IPAddress.Loopback, options.Port);
        });
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        var app = builder.Build();
        var plan = new FaultPlan(options);
        // Names are checked against the folder's real path, which is what links inside it resolve to.
        var realRoot = RealFile.RealPath(root) ?? root;
        app.Run(new FileServer(realRoot, options, plan, TextWriter.Synchronized(log)).Handle);
        try
        {
            await app.StartAsync(cancel);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new UpdateServerHost(app, root, new Uri(address).Port, plan.Seed);
    }

    public async ValueTask DisposeAsync()
    {
        await m_App.StopAsync();
        await m_App.DisposeAsync();
    }
}
