/*
 * Tests the content server over real loopback connections: serving files, refusing paths outside
 * its root, and the faults it can be told to produce. Each test starts its own ServerFixture on a
 * free port and disposes it at the end, so faults and the request log do not leak between tests.
 * Fault tests set a switch on Host.Faults, send requests through the fixture's client or a raw
 * socket, and in several cases clear the switch and check that normal service returns.
 */
using System.Net;
using System.Net.Sockets;

namespace Kelvo.ContentServer.Tests;

public sealed class ContentServerTests
{
    /// <summary>
    /// Written without a leading slash, the form that the fault switches and the request log use
    /// too; as a relative address it is resolved against the client's base address.
    /// </summary>
    private const string AssemblyPath = "Android/Assemblies/Game.dll.bytes";

    [Fact]
    public async Task Serves_files_of_the_root_on_loopback()
    {
        await using var server = await ServerFixture.StartAsync();

        Assert.Matches(@"^http://127\.0\.0\.1:\d+/$", server.Host.BaseUrl);
        Assert.Equal(ServerFixture.Payload, await server.Client.GetByteArrayAsync(AssemblyPath));
        Assert.Equal("{\"InternalResourceVersion\":3}", await server.Client.GetStringAsync("Android/ResourceVersion.txt"));
        using var missing = await server.Client.GetAsync("Android/Nothing.txt");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        // The folder exists, yet it is answered like a missing file: no listing and no redirect.
        using var folder = await server.Client.GetAsync("Android");
        Assert.Equal(HttpStatusCode.NotFound, folder.StatusCode);
        // The log keeps arrival order and includes requests that were answered with 404.
        Assert.Equal(new[] { AssemblyPath, "Android/ResourceVersion.txt", "Android/Nothing.txt", "Android" }, server.Host.Requests.Snapshot());
    }

    /// <summary>
    /// The targets climb out with plain dot segments, an encoded slash (%2F), encoded dots (%2e),
    /// encoded backslashes (%5C) and a doubled slash. They go out over a raw socket because
    /// HttpClient would resolve the dot segments before sending.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/Android/../../secret.txt")]
    [InlineData("/..%2Fsecret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/Android/..%5C..%5Csecret.txt")]
    [InlineData("/Android//../../secret.txt")]
    public async Task Never_serves_a_file_outside_the_root(string target)
    {
        await using var server = await ServerFixture.StartAsync();

        var answer = await server.SendRawAsync(target);

        // This is the text of secret.txt, which lies beside the served folder, so finding it in
        // the answer would prove an escape. Either refusal code is accepted.
        Assert.DoesNotContain("outside the root", answer);
        Assert.Matches(@"^HTTP/1\.1 (400|404) ", answer);
    }

    [Fact]
    public async Task Status_fault_answers_the_chosen_path_only()
    {
        await using var server = await ServerFixture.StartAsync();
        // The file does exist, so a 404 can only come from the fault; the download after Clear
        // confirms it.
        server.Host.Faults.SetStatus(AssemblyPath, 404);

        using var faulted = await server.Client.GetAsync(AssemblyPath);
        Assert.Equal(HttpStatusCode.NotFound, faulted.StatusCode);
        Assert.Equal("Not Found", faulted.ReasonPhrase);
        using var other = await server.Client.GetAsync("Android/ResourceVersion.txt");
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);

        server.Host.Faults.Clear(AssemblyPath);
        Assert.Equal(ServerFixture.Payload, await server.Client.GetByteArrayAsync(AssemblyPath));
    }

    [Fact]
    public async Task A_counted_status_fault_answers_only_the_first_requests()
    {
        await using var server = await ServerFixture.StartAsync();
        // The count is used up by the first request, so the second gets the file without a call to
        // Clear.
        server.Host.Faults.SetStatus(AssemblyPath, 500, requests: 1);

        using var first = await server.Client.GetAsync(AssemblyPath);
        Assert.Equal(HttpStatusCode.InternalServerError, first.StatusCode);
        Assert.Equal(ServerFixture.Payload, await server.Client.GetByteArrayAsync(AssemblyPath));
    }

    [Fact]
    public async Task Drip_fault_sends_the_true_length_and_the_whole_file()
    {
        await using var server = await ServerFixture.StartAsync();
        server.Host.Faults.Drip("Android/ResourceVersion.txt", TimeSpan.FromMilliseconds(1));

        // Returns once the headers are in, so the slow body is read from the stream as it arrives.
        using var response = await server.Client.GetAsync("Android/ResourceVersion.txt", HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        await body.CopyToAsync(received);

        const string text = "{\"InternalResourceVersion\":3}";
        // The text is plain ASCII, so its character count, 29, is also the number of bytes.
        Assert.Equal(text.Length, response.Content.Headers.ContentLength);
        Assert.Equal(text, System.Text.Encoding.UTF8.GetString(received.ToArray()));
    }

    [Fact]
    public async Task Status_fault_can_answer_200_with_an_html_page_in_place_of_the_file()
    {
        await using var server = await ServerFixture.StartAsync();
        const string page = "<html><body>Sign in to the hotel network</body></html>";
        // The pattern covers the assembly two folders further down. Status 200 with a page is what
        // a captive portal sends, and the status alone does not give it away.
        server.Host.Faults.SetStatus("Android/*", 200, page);

        using var response = await server.Client.GetAsync(AssemblyPath);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(page, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Drop_fault_cuts_the_first_requests_mid_body_then_serves_in_full()
    {
        await using var server = await ServerFixture.StartAsync();
        server.Host.Faults.DropAfter(AssemblyPath, bytes: 1000, requests: 2);

        for (var attempt = 0; attempt < 2; attempt++)
        {
            // The drop resets the connection, so the client may lose the headers too; either way the transfer fails
            // and whatever did arrive is a true prefix of the file.
            var received = new MemoryStream();
            // Record catches whatever goes wrong inside, failed assertions included; those then
            // show up below as an error of the wrong type. No error at all would mean the transfer
            // was not cut.
            var error = await Record.ExceptionAsync(async () =>
            {
                using var response = await server.Client.GetAsync(AssemblyPath, HttpCompletionOption.ResponseHeadersRead);
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                Assert.Equal(ServerFixture.Payload.Length, response.Content.Headers.ContentLength);
                await using var body = await response.Content.ReadAsStreamAsync();
                await body.CopyToAsync(received);
            });
            Assert.True(error is IOException or HttpRequestException, $"expected a cut transfer, got {error}");
            Assert.Equal(ServerFixture.Payload.AsSpan(0, (int)received.Length).ToArray(), received.ToArray());
            // An upper bound, not an equality: the reset can discard bytes that were already sent,
            // so anything from 0 to 1000 may arrive.
            Assert.True(received.Length <= 1000);
        }

        // The two counted drops are spent, so the third request must bring all 200,000 bytes.
        Assert.Equal(ServerFixture.Payload, await server.Client.GetByteArrayAsync(AssemblyPath));
    }

    [Fact]
    public async Task Close_fault_sends_no_response_at_all()
    {
        await using var server = await ServerFixture.StartAsync();
        server.Host.Faults.CloseWithoutResponse("Android/ResourceVersion.txt");

        // An empty string means that not even a status line came back. HttpClient reports the same
        // event as ResponseEnded.
        Assert.Equal("", await server.SendRawAsync("/Android/ResourceVersion.txt"));
        var error = await Assert.ThrowsAsync<HttpRequestException>(() => server.Client.GetAsync("Android/ResourceVersion.txt"));
        Assert.Equal(HttpRequestError.ResponseEnded, error.HttpRequestError);

        server.Host.Faults.Clear("Android/ResourceVersion.txt");
        Assert.Equal("{\"InternalResourceVersion\":3}", await server.Client.GetStringAsync("Android/ResourceVersion.txt"));
    }

    [Fact]
    public async Task Rate_limited_transfer_still_arrives_complete()
    {
        await using var server = await ServerFixture.StartAsync();
        // At this rate the 200,000 bytes take about half a second, well within the client's 30
        // second timeout. Only completeness is asserted, not the time taken.
        server.Host.Faults.BytesPerSecond = 400_000;

        Assert.Equal(ServerFixture.Payload, await server.Client.GetByteArrayAsync(AssemblyPath));
    }

    [Fact]
    public async Task Refusing_connections_stops_listening_until_switched_back()
    {
        await using var server = await ServerFixture.StartAsync();
        var baseUrl = server.Host.BaseUrl;

        // The client has sent nothing yet, so it holds no pooled connection that could still be
        // answered. The request follows at once, so the listener must be closed when the
        // assignment returns.
        server.Host.Faults.RefuseConnections = true;
        var error = await Assert.ThrowsAsync<HttpRequestException>(() => server.Client.GetAsync("Android/ResourceVersion.txt"));
        Assert.Equal(SocketError.ConnectionRefused, Assert.IsType<SocketException>(error.InnerException).SocketErrorCode);

        server.Host.Faults.RefuseConnections = false;
        // Listening again must use the same port even though it was first chosen by the system;
        // the client's base address is fixed and would otherwise point nowhere.
        Assert.Equal(baseUrl, server.Host.BaseUrl);
        Assert.Equal("{\"InternalResourceVersion\":3}", await server.Client.GetStringAsync("Android/ResourceVersion.txt"));
    }

    [Fact]
    public async Task Only_get_and_head_are_served()
    {
        await using var server = await ServerFixture.StartAsync();

        using var head = await server.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, AssemblyPath));
        // A HEAD answer carries the length of the whole file, though no body follows.
        Assert.Equal(ServerFixture.Payload.Length, head.Content.Headers.ContentLength);
        using var post = await server.Client.PostAsync(AssemblyPath, new ByteArrayContent([1]));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
    }
}
