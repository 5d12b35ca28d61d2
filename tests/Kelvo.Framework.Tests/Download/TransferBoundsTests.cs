/*
 * Tests HttpDownloadAgent and LowSpeedWatch directly, without an engine or a real server. The
 * redirect test replaces the network with a handler that answers from a table, and the speed test
 * replaces the clock and sets the received length by hand. Files go to a temporary folder of the
 * test's own, which Dispose deletes.
 */
using System.Net;
using Microsoft.Extensions.Time.Testing;

namespace Kelvo.Framework.Tests.Download;

/// <summary>Where a transfer stops by itself: a redirect it may not follow, and an average speed below the floor.</summary>
public sealed class TransferBoundsTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("kelvo-bounds-").FullName;

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    /// <summary>Answers each address from a table: a redirect to another address, or the body "payload".</summary>
    private sealed class Redirects(Dictionary<string, string> to) : HttpMessageHandler
    {
        /// <summary>
        /// HttpClient leaves redirects to its usual handler, which this one replaces, so the 302
        /// reaches the download agent and following it is the agent's work. An address missing from
        /// the table gets the body, so a followed redirect ends after one hop.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var uri = request.RequestUri!.ToString();
            if (to.TryGetValue(uri, out var location))
            {
                var redirect = new HttpResponseMessage(HttpStatusCode.Found);
                redirect.Headers.Location = new Uri(location);
                return Task.FromResult(redirect);
            }

            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("payload") });
        }
    }

    public static TheoryData<string, string, string?> RedirectRows => new()
    {
        // From, to, the refusal (null: followed).
        { "https://cdn.example/a", "http://cdn.example/a", "Download refused: redirect from https to 'http://cdn.example' (http)." },
        { "https://cdn.example/a", "http://mirror.example:8080/a", "Download refused: redirect from https to 'http://mirror.example:8080' (http)." },
        { "https://cdn.example/a", "https://mirror.example/a", null },
        { "http://cdn.example/a", "https://cdn.example/a", null },
        { "http://cdn.example/a", "http://mirror.example/a", null },
    };

    [Theory]
    [MemberData(nameof(RedirectRows))]
    public async Task A_redirect_from_https_to_http_is_refused_and_others_are_followed(string from, string to, string? refusal)
    {
        using var client = new HttpClient(new Redirects(new() { [from] = to }));
        var target = Path.Combine(m_Folder, "a.txt");
        var task = new DownloadTask(1, target, from, 0, null);

        // The speed floor of 0 turns the low speed watch off, so the redirect alone decides the
        // outcome.
        var outcome = await HttpDownloadAgent.RunAsync(client, task, new DownloadLimits(TimeSpan.FromSeconds(30), 0, TimeSpan.Zero), TimeProvider.System, _ => { });

        Assert.Equal(refusal is null, outcome.Success);
        Assert.Equal(refusal ?? string.Empty, outcome.ErrorMessage);
        // The target exists exactly when the redirect was followed; a refusal must not leave the
        // redirect's own response there.
        Assert.Equal(refusal is null, File.Exists(target));
        Assert.Empty(Directory.GetFiles(m_Folder, "*.download"));
    }

    [Fact]
    public void A_window_below_the_floor_cancels_the_transfer_and_one_above_it_does_not()
    {
        var time = new FakeTimeProvider();
        var task = new DownloadTask(1, Path.Combine(m_Folder, "b.bin"), "http://cdn.example/b", 0, null);
        using var transfer = new CancellationTokenSource();
        // Floor 100 bytes a second, window 10 seconds: a window needs at least 1000 bytes. Start
        // returns null without a floor, hence the "!" here.
        using var watch = LowSpeedWatch.Start(new DownloadLimits(TimeSpan.FromSeconds(30), 100, TimeSpan.FromSeconds(10)), time, task, transfer)!;

        // 1000 bytes in the first ten seconds is exactly the floor: the transfer goes on.
        task.SetCurrentLength(1000);
        time.Advance(TimeSpan.FromSeconds(10));
        Assert.False(watch.TooSlow);
        Assert.False(transfer.IsCancellationRequested);

        // 999 more in the next ten: below it.
        task.SetCurrentLength(1999);
        // Nine seconds into the second window nothing is judged yet; the verdict falls when the
        // window is full. Advance runs the timers that are due before it returns, so the
        // assertions need no waiting.
        time.Advance(TimeSpan.FromSeconds(9));
        Assert.False(transfer.IsCancellationRequested);
        time.Advance(TimeSpan.FromSeconds(1));
        Assert.True(watch.TooSlow);
        Assert.True(transfer.IsCancellationRequested);
        // 1999 - 1000 = 999 bytes, one short of the 1000 needed. The text reports the window and
        // not the whole transfer.
        Assert.Equal("Too slow: 999 bytes in 10 seconds, below 100 bytes per second.", watch.Text);
    }

    /// <summary>
    /// A floor of 0 disables the watch even though a window of 60 seconds is given.
    /// </summary>
    [Fact]
    public void No_floor_means_no_watch()
    {
        using var transfer = new CancellationTokenSource();
        Assert.Null(LowSpeedWatch.Start(new DownloadLimits(TimeSpan.FromSeconds(30), 0, TimeSpan.FromSeconds(60)), TimeProvider.System, new DownloadTask(1, "x", "http://x/", 0, null), transfer));
    }
}
