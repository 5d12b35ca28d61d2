/*
 * Gives the web request tests a loopback HTTP or HTTPS peer whose answers show what a client
 * really sent. Start builds the host, waits until it listens and returns an instance carrying the
 * base address. Requests to whatever path then run through EchoAsync, which writes an Echo as JSON
 * that a test can deserialise back into the same record. The caller owns the instance and stops
 * the server by disposing it.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Kelvo.Launcher.Tests.WebRequest;

/// <summary>
/// A loopback server that answers every request with what it received (method, content type, headers, body)
/// as JSON; optionally over TLS with a self-signed certificate that no platform trusts.
/// </summary>
public sealed class EchoServer : IDisposable
{
    private readonly WebApplication m_App;

    private EchoServer(WebApplication app, string baseUrl)
    {
        m_App = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public static EchoServer Start(bool selfSignedTls = false)
    {
        // Blocks on a pool thread, so a synchronous test can call this without its own
        // synchronisation context being captured by the awaits and deadlocking.
        return Task.Run(async () =>
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            var certificate = selfSignedTls ? CreateSelfSigned() : null;
            builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, o =>
            {
                if (certificate is not null)
                {
                    o.UseHttps(certificate);
                }
            }));
            var app = builder.Build();
            app.Run(EchoAsync);
            await app.StartAsync();
            // Listening on port 0 lets the system pick a free port, so the real number is known
            // only after StartAsync.
            var port = new Uri(app.Urls.First()).Port;
            return new EchoServer(app, $"{(selfSignedTls ? "https" : "http")}://localhost:{port}/");
        }).GetAwaiter().GetResult();
    }

    private static async Task EchoAsync(HttpContext context)
    {
        using var bytes = new MemoryStream();
        await context.Request.Body.CopyToAsync(bytes);
        var echo = new Echo(
            context.Request.Method,
            context.Request.ContentType,
            context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString()),
            System.Text.Encoding.UTF8.GetString(bytes.ToArray()),
            context.Request.QueryString.Value ?? string.Empty)
        {
            // Decoding to Body replaces bytes that are not UTF-8; this copy keeps them and crosses
            // the JSON as base64.
            BodyBytes = bytes.ToArray(),
        };
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(JsonSerializer.Serialize(echo));
    }

    private static X509Certificate2 CreateSelfSigned()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        // Matches the host name in BaseUrl, so the name check passes and only the missing trust
        // remains.
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The PKCS#12 round trip gives the returned certificate its own private key, which
        // outlives the two objects disposed here.
        return X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pfx), null);
    }

    public void Dispose() => Task.Run(async () => await m_App.DisposeAsync()).GetAwaiter().GetResult();
}

public sealed record Echo(string Method, string? ContentType, Dictionary<string, string> Headers, string Body, string Query)
{
    /// <summary>The body exactly as it arrived.</summary>
    public byte[] BodyBytes { get; init; } = [];
}
