/*
 * Sets up a running content server for one test: StartAsync writes a small site into a temporary
 * folder, puts a secret file beside it, starts the host and wraps both with an HttpClient. The
 * caller owns the fixture and must dispose it, which stops the server and deletes the folder.
 */
using System.Net.Sockets;
using System.Text;
using Kelvo.ContentServer;

namespace Kelvo.ContentServer.Tests;

/// <summary>A temp content folder ("site") with a sibling secret file, served on an ephemeral port.</summary>
public sealed class ServerFixture : IAsyncDisposable
{
    private ServerFixture(string folder, ContentServerHost host)
    {
        Folder = folder;
        Host = host;
        Client = new HttpClient { BaseAddress = new Uri(host.BaseUrl), Timeout = TimeSpan.FromSeconds(30) };
    }

    public string Folder { get; }

    public string Root => Path.Combine(Folder, "site");

    public ContentServerHost Host { get; }

    public HttpClient Client { get; }

    /// <summary>
    /// The cast keeps the low 8 bits: i = 0 gives 7, i = 8 gives 255 and i = 9 gives 286 - 256 =
    /// 30. Neighbouring bytes differ, so a shifted or cut transfer shows up in a comparison.
    /// </summary>
    public static byte[] Payload { get; } = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 31 + 7)).ToArray();

    public static async Task<ServerFixture> StartAsync()
    {
        var folder = Directory.CreateTempSubdirectory("kelvo-server-test-").FullName;
        var root = Path.Combine(folder, "site");
        Directory.CreateDirectory(Path.Combine(root, "Android", "Assemblies"));
        await File.WriteAllBytesAsync(Path.Combine(root, "Android", "Assemblies", "Game.dll.bytes"), Payload);
        await File.WriteAllTextAsync(Path.Combine(root, "Android", "ResourceVersion.txt"), "{\"InternalResourceVersion\":3}");
        await File.WriteAllTextAsync(Path.Combine(folder, "secret.txt"), "outside the root");
        // Port 0 asks for any free port, so tests can run side by side; the real one is read back
        // from the host.
        var host = await ContentServerHost.StartAsync(new ContentServerOptions { Root = root, Port = 0 });
        return new ServerFixture(folder, host);
    }

    /// <summary>Sends a request line exactly as given (no client-side path clean-up) and returns the raw answer.</summary>
    public async Task<string> SendRawAsync(string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", Host.Port);
        var stream = tcp.GetStream();
        // Connection: close makes the server end the connection after its answer; without it the
        // copy below would wait for more data.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var answer = new MemoryStream();
        await stream.CopyToAsync(answer);
        return Encoding.UTF8.GetString(answer.ToArray());
    }

    public async ValueTask DisposeAsync()
    {
        // Client first, then server, then folder: the files are deleted only once nothing serves
        // them any more.
        Client.Dispose();
        await Host.DisposeAsync();
        Directory.Delete(Folder, recursive: true);
    }
}
