/*
 * Answers GET and HEAD requests with files from one root folder, or with the fault that the shared
 * switches choose for the path. HandleAsync checks method and path, logs the request, takes one
 * fault decision and then either answers without a file or finds the file and sends it. Faults
 * that shape the body (stall, drip, cut, padding) act only after the file is found and the headers
 * are set. The byte rate is separate from that decision: CopyAsync reads it again for each chunk,
 * so a change affects transfers already running.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;

namespace Kelvo.ContentServer;

/// <summary>Serves one request: a file of the root, or the fault the switches ask for.</summary>
internal sealed class ContentRequestHandler(string rootFullPath, ContentFaults faults, RequestLog log)
{
    private const int ChunkSize = 64 * 1024;

    public async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            response.Headers.Allow = "GET, HEAD";
            return;
        }

        // The raw target keeps escaped separators visible, so "..%2F" cannot sneak past the segment check.
        var rawTarget = context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpRequestFeature>()?.RawTarget;
        var relative = ContentPaths.ToRelative(request.Path.Value);
        // Both the decoded path and the raw target must pass. For "/a/..%2Fb" the raw form still
        // contains "%2F" and gives 400. The query is cut off first, since its text is not part of
        // the path.
        if (relative is null || (rawTarget is not null && ContentPaths.ToRelative(StripQuery(rawTarget)) is null))
        {
            response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        log.Add(relative);
        // Deciding uses up one request of a counted rule, so it must happen once per request. HEAD
        // requests and requests that end in 404 count as well.
        var fault = faults.Decide(relative);
        switch (fault.Kind)
        {
            case FaultKind.CloseWithoutResponse:
                CloseWithoutResponse(context);
                return;
            case FaultKind.Status:
                await WriteStatusAsync(context, fault);
                return;
            case FaultKind.Redirect:
                response.StatusCode = fault.StatusCode;
                response.Headers.Location = fault.Body;
                return;
        }

        var file = ContentPaths.ToFile(rootFullPath, relative);
        var info = file is null ? null : new FileInfo(file);
        if (info is null || !info.Exists || IsLinkOutsideRoot(info))
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = ContentTypeOf(relative);
        // Without a length the body can run past the file's size. The other kinds announce the
        // full length, so a client can tell that a cut body is incomplete.
        response.ContentLength = fault.Kind == FaultKind.Oversize ? null : info.Length;
        if (HttpMethods.IsHead(request.Method))
        {
            return;
        }

        if (fault.Kind == FaultKind.Stall)
        {
            // Flushing sends the headers now; the client then waits for a body until it
            // disconnects, which cancels the delay.
            await response.Body.FlushAsync(context.RequestAborted);
            try
            {
                await Task.Delay(Timeout.Infinite, context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
            }

            return;
        }

        if (fault.Kind == FaultKind.Drip)
        {
            await DripAsync(info, response, fault.Interval, context.RequestAborted);
            return;
        }

        // With a file of 1000 bytes, a drop after 300 sends 300; a drop after 5000 sends all 1000
        // and still aborts the connection.
        var limit = fault.Kind == FaultKind.DropMidBody ? Math.Min(fault.DropAfterBytes, info.Length) : info.Length;
        await using (var stream = new FileStream(info.FullName, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true))
        {
            await CopyAsync(stream, response, limit, context.RequestAborted);
        }

        if (fault.Kind == FaultKind.Oversize)
        {
            await WritePaddingAsync(response, fault.DropAfterBytes, context.RequestAborted);
        }

        if (fault.Kind == FaultKind.DropMidBody)
        {
            // The flush must come before the abort, or bytes still buffered could be lost and the
            // client would get fewer than the rule asks for.
            await response.Body.FlushAsync(context.RequestAborted);
            context.Abort();
        }
    }

    /// <summary>An orderly close (FIN) before any byte, as a server that accepts and then gives up would do.</summary>
    private static void CloseWithoutResponse(HttpContext context)
    {
        try
        {
            // Shutting the socket down first lets the close go out before the abort. A socket that
            // is already closed is no error here, and without the feature only the abort happens.
            context.Features.Get<IConnectionSocketFeature>()?.Socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }

        context.Abort();
    }

    private async Task WriteStatusAsync(HttpContext context, FaultDecision fault)
    {
        var response = context.Response;
        response.StatusCode = fault.StatusCode;
        if (fault.Body is null)
        {
            return;
        }

        // The length counts UTF-8 bytes, not characters: "é" counts as 2. HEAD gets the same
        // headers without the body.
        var bytes = Encoding.UTF8.GetBytes(fault.Body);
        response.ContentType = fault.ContentType;
        response.ContentLength = bytes.Length;
        if (!HttpMethods.IsHead(context.Request.Method))
        {
            await response.Body.WriteAsync(bytes, context.RequestAborted);
        }
    }

    /// <summary>Copies <paramref name="count"/> bytes, keeping to the byte-rate limit read at each chunk.</summary>
    private async Task CopyAsync(Stream source, HttpResponse response, long count, CancellationToken cancel)
    {
        var buffer = new byte[ChunkSize];
        var clock = Stopwatch.StartNew();
        long sent = 0;
        while (sent < count)
        {
            var rate = faults.BytesPerSecond;
            // Small chunks under a limit keep the flow even instead of bursting once per second.
            var chunk = rate > 0 ? (int)Math.Clamp(rate / 20, 1, ChunkSize) : ChunkSize;
            var read = await source.ReadAsync(buffer.AsMemory(0, (int)Math.Min(chunk, count - sent)), cancel);
            // The file can turn out shorter than the length read earlier; the copy then ends
            // early.
            if (read == 0)
            {
                break;
            }

            await response.Body.WriteAsync(buffer.AsMemory(0, read), cancel);
            sent += read;
            if (rate > 0)
            {
                await response.Body.FlushAsync(cancel);
                // The due time comes from the total sent since the start, so a slow write is made
                // up for by shorter waits. It uses the current rate: after 1000000 unlimited
                // bytes, a new limit of 100000 puts the next chunk at least 10 seconds after the
                // start.
                var due = TimeSpan.FromSeconds((double)sent / rate);
                var wait = due - clock.Elapsed;
                if (wait > TimeSpan.Zero)
                {
                    await Task.Delay(wait, cancel);
                }
            }
        }
    }

    /// <summary>The file a byte at a time, one every <paramref name="interval"/>; stops when the client goes away.</summary>
    private static async Task DripAsync(FileInfo info, HttpResponse response, TimeSpan interval, CancellationToken cancel)
    {
        var bytes = await File.ReadAllBytesAsync(info.FullName, cancel);
        try
        {
            for (var i = 0; i < bytes.Length; i++)
            {
                await response.Body.WriteAsync(bytes.AsMemory(i, 1), cancel);
                // Each byte is flushed, as otherwise several could collect in the buffer and
                // arrive together. The interval alone sets the pace here, not the byte rate.
                await response.Body.FlushAsync(cancel);
                await Task.Delay(interval, cancel);
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException)
        {
        }
    }

    /// <summary>Bytes of "A" after the file, a chunk at a time; stops when the client goes away.</summary>
    private static async Task WritePaddingAsync(HttpResponse response, long count, CancellationToken cancel)
    {
        var buffer = new byte[ChunkSize];
        Array.Fill(buffer, (byte)'A');
        try
        {
            // The last write is cut to what is left: a count of 100000 gives 65536 and then 34464
            // bytes.
            for (long sent = 0; sent < count; sent += buffer.Length)
            {
                await response.Body.WriteAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, count - sent)), cancel);
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException)
        {
        }
    }

    private bool IsLinkOutsideRoot(FileInfo info)
    {
        if (info.LinkTarget is null)
        {
            return false;
        }

        // Follows a chain of links to its end and puts the target through the same root check as a
        // request. With root "/srv/c", a target "/etc/x" becomes "../../etc/x", resolves outside
        // and is refused; an unresolved target is refused too.
        var target = info.ResolveLinkTarget(returnFinalTarget: true);
        return target is null || ContentPaths.ToFile(rootFullPath, Path.GetRelativePath(rootFullPath, target.FullName)) is null;
    }

    private static string StripQuery(string rawTarget)
    {
        var query = rawTarget.IndexOf('?');
        return query < 0 ? rawTarget : rawTarget[..query];
    }

    /// <summary>
    /// The extension is lowercased first, so "A.TXT" is served as text; unknown or missing
    /// extensions count as binary.
    /// </summary>
    private static string ContentTypeOf(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".txt" => "text/plain; charset=utf-8",
        ".json" => "application/json",
        ".xml" => "application/xml",
        ".sig" => "text/plain; charset=us-ascii",
        _ => "application/octet-stream",
    };
}
