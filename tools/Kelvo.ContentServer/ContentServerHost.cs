using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kelvo.ContentServer;

/// <summary>
/// A static-file server on 127.0.0.1 (Kestrel) for a content folder, with fault switches for tests.
/// Refusing connections stops the listener; accepting again listens on the same port.
/// </summary>
public sealed class ContentServerHost : IAsyncDisposable
{
    private readonly SemaphoreSlim _listenerGate = new(1, 1);
    private readonly string _root;
    private WebApplication? _app;
    private bool _disposed;

    private ContentServerHost(string root, ContentFaults faults)
    {
        _root = root;
        Faults = faults;
    }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public int Port { get; private set; }

    public string Root => _root;

    public ContentFaults Faults { get; }

    public RequestLog Requests { get; } = new();

    public static async Task<ContentServerHost> StartAsync(ContentServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.Root))
        {
            throw new ArgumentException("A root folder is required.", nameof(options));
        }

        var root = Path.GetFullPath(options.Root);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"Content root not found: {root}");
        }

        if (options.Port is < 0 or > 65535)
        {
            throw new ArgumentOutOfRangeException(nameof(options), options.Port, "Port must be 0..65535.");
        }

        var host = new ContentServerHost(Path.TrimEndingDirectorySeparator(root), options.Faults ?? new ContentFaults());
        host.Port = options.Port;
        if (!host.Faults.RefuseConnections)
        {
            await host.ListenAsync();
        }
        else if (options.Port == 0)
        {
            throw new ArgumentException("A server that starts refusing connections needs a fixed port.", nameof(options));
        }

        host.Faults.RefuseConnectionsChanged += host.OnRefuseConnectionsChanged;
        return host;
    }

    public async ValueTask DisposeAsync()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Faults.RefuseConnectionsChanged -= OnRefuseConnectionsChanged;
        await StopListeningAsync();
        _listenerGate.Dispose();
    }

    private void OnRefuseConnectionsChanged(bool refuse)
    {
        // Tests flip the switch and then connect at once, so the change is complete when the setter returns.
        Task.Run(async () =>
        {
            if (refuse)
            {
                await StopListeningAsync();
            }
            else
            {
                await ListenAsync();
            }
        }).GetAwaiter().GetResult();
    }

    private async Task ListenAsync()
    {
        await _listenerGate.WaitAsync();
        try
        {
            if (_app is not null || _disposed)
            {
                return;
            }

            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = _root, Args = [] });
            builder.Logging.ClearProviders();
            // The server is one part of a process (a test, the command line): it must not take over its signals.
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
            var port = Port;
            builder.WebHost.ConfigureKestrel(kestrel =>
            {
                kestrel.AddServerHeader = false;
                kestrel.Listen(IPAddress.Loopback, port);
            });
            var app = builder.Build();
            var handler = new ContentRequestHandler(_root, Faults, Requests);
            app.Run(context =>
            {
                context.Response.OnCompleted(() =>
                {
                    Requests.Answer(Answered(context));
                    return Task.CompletedTask;
                });
                return handler.HandleAsync(context);
            });
            await app.StartAsync();
            Port = new Uri(app.Urls.First()).Port;
            _app = app;
        }
        finally
        {
            _listenerGate.Release();
        }
    }

    /// <summary>What went out for a request, read when its response has ended or was cut off.</summary>
    private static AnsweredRequest Answered(HttpContext context)
    {
        var target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "/";
        return new AnsweredRequest(context.Request.Method, target, context.Response.HasStarted ? context.Response.StatusCode : null);
    }

    private async Task StopListeningAsync()
    {
        await _listenerGate.WaitAsync();
        try
        {
            if (_app is null)
            {
                return;
            }

            // No graceful drain: open transfers are cut, as when a real server goes away.
            using (var cancelled = new CancellationTokenSource())
            {
                await cancelled.CancelAsync();
                await _app.StopAsync(cancelled.Token);
            }

            await _app.DisposeAsync();
            _app = null;
        }
        finally
        {
            _listenerGate.Release();
        }
    }
}

/// <summary>A host lifetime that leaves SIGTERM and Ctrl+C to the owner of the process.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
