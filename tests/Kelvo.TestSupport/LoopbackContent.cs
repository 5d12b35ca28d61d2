using Kelvo.ContentServer;

namespace Kelvo.TestSupport;

/// <summary>A temporary content folder served by the content server on 127.0.0.1 with an ephemeral port.</summary>
/// <remarks>
/// Start and stop run on the thread pool: the engine installs a frame-queue synchronization context on the test
/// thread, and awaiting there would wait for a frame that never comes.
/// </remarks>
public sealed class LoopbackContent : IDisposable
{
    private LoopbackContent(string root, ContentServerHost host)
    {
        Root = root;
        Host = host;
    }

    public string Root { get; }

    public ContentServerHost Host { get; }

    public ContentFaults Faults => Host.Faults;

    public static LoopbackContent Start()
    {
        var root = Directory.CreateTempSubdirectory("kelvo-site-").FullName;
        var host = Task.Run(() => ContentServerHost.StartAsync(new ContentServerOptions { Root = root, Port = 0 })).GetAwaiter().GetResult();
        return new LoopbackContent(root, host);
    }

    /// <summary>The address of a file relative to the site root.</summary>
    public string Url(string relativePath) => Host.BaseUrl + relativePath;

    public string WriteFile(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public string WriteFile(string relativePath, string text) => WriteFile(relativePath, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Bytes that differ at every position, so a shifted or truncated copy never compares equal.</summary>
    public static byte[] Pattern(int length, int seed = 7)
    {
        var bytes = new byte[length];
        for (var i = 0; i < length; i++)
        {
            bytes[i] = (byte)(i * 31 + seed + (i >> 8));
        }

        return bytes;
    }

    public void Dispose()
    {
        Task.Run(async () => await Host.DisposeAsync()).GetAwaiter().GetResult();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
