using System.Buffers;
using System.Net.Http;
using Kelvo.Engine;

namespace Kelvo.Framework;

/// <summary>
/// The transfer of one download on a worker thread: streams the body to a temporary file beside the target
/// and moves it into place only when complete, so the target path never holds half a file.
/// </summary>
internal static class HttpDownloadAgent
{
    public const string NoResponseMessage = DownloadErrorTexts.NoResponse;

    /// <summary>Ends the name of a transfer's file until the transfer completes; such a file is never taken as content.</summary>
    public const string TempSuffix = ".download";

    private const int BufferSize = 128 * 1024;

    private const int MaxRedirects = 5;

    /// <summary>The transfer's own file beside the target: two transfers to one path never share one.</summary>
    public static string GetTempPath(string downloadPath, int serialId) =>
        downloadPath + "." + serialId.ToString(System.Globalization.CultureInfo.InvariantCulture) + TempSuffix;

    public static async Task<DownloadOutcome> RunAsync(HttpClient client, DownloadTask task, DownloadLimits limits, TimeProvider time, Action<long> onBytes)
    {
        var temp = GetTempPath(task.DownloadPath, task.SerialId);
        // The stall timer runs on the given time provider's timers, off the main thread; removal cancels it too.
        using var timer = new CancellationTokenSource(limits.Timeout, time);
        using var removal = task.Removal.Token.Register(static t => ((CancellationTokenSource)t!).Cancel(), timer);
        using var lowSpeed = LowSpeedWatch.Start(limits, time, task, timer);
        long received = 0;
        var headersSeen = false;
        var moved = false;
        try
        {
            var (response, redirectError) = await SendFollowingRedirectsAsync(client, new Uri(task.DownloadUri), timer.Token).ConfigureAwait(false);
            using var _ = response;
            headersSeen = true;
            if (redirectError is not null)
            {
                return DownloadOutcome.Fail(redirectError, 0);
            }

            if (!response.IsSuccessStatusCode)
            {
                return DownloadOutcome.Fail(StatusText(response), 0);
            }

            var declared = response.Content.Headers.ContentLength;
            if (task.MaxLength > 0 && declared > task.MaxLength)
            {
                return DownloadOutcome.Fail(TooLongText(task.MaxLength), 0);
            }

            var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
            try
            {
                await using var body = await response.Content.ReadAsStreamAsync(timer.Token).ConfigureAwait(false);
                // No stream buffer of its own: the chunks are already large, and a 128 KiB buffer per file would be garbage.
                await using (var file = Disk.CreateNew(temp))
                {
                    while (true)
                    {
                        timer.CancelAfter(limits.Timeout);
                        var read = await body.ReadAsync(buffer.AsMemory(0, BufferSize), timer.Token).ConfigureAwait(false);
                        if (read == 0)
                        {
                            break;
                        }

                        received += read;
                        if (task.MaxLength > 0 && received > task.MaxLength)
                        {
                            return DownloadOutcome.Fail(TooLongText(task.MaxLength), received);
                        }

                        file.Write(buffer, 0, read);
                        task.SetCurrentLength(received);
                        onBytes(read);
                    }
                }

                if (declared is { } expected && expected != received)
                {
                    return DownloadOutcome.Fail($"Received {received} of {expected} bytes.", received);
                }

                // A download removed by now (its pass has gone) must not land under a name the next pass uses.
                task.Removal.Token.ThrowIfCancellationRequested();
                Disk.Move(temp, task.DownloadPath);
                moved = true;
                return DownloadOutcome.Ok(received);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
        catch (OperationCanceledException) when (task.Removal.IsCancellationRequested)
        {
            return DownloadOutcome.Cancelled(received);
        }
        catch (OperationCanceledException) when (lowSpeed?.TooSlow == true)
        {
            return DownloadOutcome.Fail(lowSpeed.Text, received);
        }
        catch (OperationCanceledException)
        {
            return DownloadOutcome.Fail($"Timed out: no data received for {limits.Timeout.TotalSeconds:0.##} seconds.", received);
        }
        catch (HttpRequestException ex) when (!headersSeen && ex.HttpRequestError == HttpRequestError.ResponseEnded)
        {
            return DownloadOutcome.Fail(NoResponseMessage, 0);
        }
        catch (HttpRequestException ex)
        {
            return DownloadOutcome.Fail(TransportText(ex.HttpRequestError, ex), received);
        }
        catch (HttpIOException ex)
        {
            return DownloadOutcome.Fail($"Connection lost after {received} bytes: {ex.Message}", received);
        }
        catch (IOException ex) when (headersSeen)
        {
            return DownloadOutcome.Fail($"Can not receive or write '{task.DownloadPath}': {ex.Message}", received);
        }
        catch (UnauthorizedAccessException ex)
        {
            return DownloadOutcome.Fail($"Can not write '{task.DownloadPath}': {ex.Message}", received);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or NotSupportedException or UriFormatException or ArgumentException)
        {
            return DownloadOutcome.Fail($"Download failed: {ex.Message}", received);
        }
        finally
        {
            if (!moved)
            {
                Disk.TryDelete(temp);
            }
        }
    }

    /// <summary>
    /// Sends the GET and follows at most <see cref="MaxRedirects"/> redirects, each only to an http(s) address and
    /// never from https to http; any other target ends the download with a message (the last response is returned
    /// for disposal).
    /// </summary>
    private static async Task<(HttpResponseMessage Response, string? Error)> SendFollowingRedirectsAsync(HttpClient client, Uri uri, CancellationToken cancel)
    {
        for (var hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if ((int)response.StatusCode is not (301 or 302 or 303 or 307 or 308))
            {
                return (response, null);
            }

            var location = response.Headers.Location;
            string? error = null;
            if (location is null)
            {
                error = StatusText(response) + " without a location.";
            }
            else
            {
                if (!location.IsAbsoluteUri)
                {
                    location = new Uri(uri, location);
                }

                if (location.Scheme != Uri.UriSchemeHttp && location.Scheme != Uri.UriSchemeHttps)
                {
                    error = $"Download refused: redirect to '{location.Scheme}:' is not an http or https address.";
                }
                else if (uri.Scheme == Uri.UriSchemeHttps && location.Scheme == Uri.UriSchemeHttp)
                {
                    // As HttpClient's own redirect handling: content asked for over TLS never arrives in the clear.
                    error = $"Download refused: redirect from https to '{location.GetLeftPart(UriPartial.Authority)}' (http).";
                }
                else if (hop >= MaxRedirects)
                {
                    error = $"Download refused: more than {MaxRedirects} redirects.";
                }
            }

            if (error is not null)
            {
                return (response, error);
            }

            response.Dispose();
            uri = location!;
        }
    }

    /// <summary>"HTTP/1.1 404 Not Found": the status line as the server sent it.</summary>
    public static string StatusText(HttpResponseMessage response) =>
        DownloadErrorTexts.StatusLine(response.Version, response.StatusCode, response.ReasonPhrase);

    private static string TooLongText(long max) => $"Download is longer than the limit of {max} bytes.";

    private static string TransportText(HttpRequestError error, Exception ex) => error switch
    {
        HttpRequestError.NameResolutionError => $"Cannot resolve destination host: {ex.Message}",
        HttpRequestError.ConnectionError => $"Cannot connect to destination host: {ex.Message}",
        HttpRequestError.SecureConnectionError => $"Secure connection failed: {ex.Message}",
        HttpRequestError.ResponseEnded => $"Connection closed during the response: {ex.Message}",
        HttpRequestError.InvalidResponse => $"Invalid response: {ex.Message}",
        _ => $"Request failed: {ex.Message}",
    };
}
