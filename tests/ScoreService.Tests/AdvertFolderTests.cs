/*
 * Starts a score service over a temporary folder and checks over HTTP what it hands out under
 * "Adverts/". InitializeAsync lays out the files first and then starts the server on them; the
 * tests send requests through one shared HttpClient and compare answers with the bytes on disk.
 * One test starts a second server with no advert folder. DisposeAsync stops the server before it
 * deletes the whole folder tree.
 */
using System.Net;
using Microsoft.Extensions.Logging;

namespace Bowling.ScoreService.Tests;

/// <summary>The house adverts' folder: its files read-only under "Adverts/", nothing else of the disk, never a listing.</summary>
public sealed class AdvertFolderTests : IAsyncLifetime
{
    /// <summary>
    /// The random part keeps test cases apart, as each one builds and deletes its own tree.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "bowling-adverts-" + Guid.NewGuid().ToString("N"));
    private ScoreServerHandle? server;
    private readonly HttpClient client = new();

    private string Adverts => Path.Combine(root, "adverts");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Adverts);
        await File.WriteAllBytesAsync(Path.Combine(Adverts, "board-1.png"), [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3, 4]);
        // The cast wraps at 256, so the byte at position 300 is 44, while positions 100 to 109
        // hold just 100 to 109, which the range test relies on.
        await File.WriteAllBytesAsync(Path.Combine(Adverts, "board-video.mp4"), Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray());
        await File.WriteAllTextAsync(Path.Combine(Adverts, "notes.txt"), "not an advert");
        // Lies one level above the advert folder, where "../secret.png" would lead; its text is
        // what the refusal test looks for in answers.
        await File.WriteAllTextAsync(Path.Combine(root, "secret.png"), "outside the folder");
        // Port 0 lets the system choose the port, so requests have to be built from the handle's
        // BaseAddress.
        server = await ScoreServer.StartAsync(new ScoreServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = Path.Combine(root, "data"),
            AdvertsDirectory = Adverts,
            Limits = { RequestsPerSecond = 0 },
            ConfigureLogging = logging => logging.ClearProviders(),
        });
    }

    public async Task DisposeAsync()
    {
        client.Dispose();
        // The server has to stop before the delete below, because its data directory lies in the
        // same tree.
        if (server != null) await server.DisposeAsync();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Uri resolves a plain "../" itself, so "Adverts/../secret.png" is sent as "/secret.png"; the
    /// row with "..%2F" keeps its encoded slash on the way to the server.
    /// </summary>
    private Task<HttpResponseMessage> Get(string path) => client.GetAsync(new Uri(server!.BaseAddress, path));

    [Fact]
    public async Task A_picture_in_the_folder_is_served_whole_with_its_type()
    {
        using var reply = await Get("Adverts/board-1.png");
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal("image/png", reply.Content.Headers.ContentType?.MediaType);
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(Adverts, "board-1.png")), await reply.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_video_is_served_in_ranges_so_a_player_can_seek_and_loop()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server!.BaseAddress, "Adverts/board-video.mp4"));
        // Both ends of an HTTP range are included, so 100 to 109 asks for ten bytes.
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(100, 109);
        using var reply = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, reply.StatusCode);
        Assert.Equal("video/mp4", reply.Content.Headers.ContentType?.MediaType);
        Assert.Equal(Enumerable.Range(100, 10).Select(i => (byte)i).ToArray(), await reply.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("Adverts/")]                    // the folder: no listing
    [InlineData("Adverts")]
    [InlineData("Adverts/notes.txt")]           // a file of another kind
    [InlineData("Adverts/missing.png")]
    [InlineData("Adverts/..%2Fsecret.png")]     // out of the folder, encoded
    [InlineData("Adverts/%2E%2E/secret.png")]
    [InlineData("Adverts/../secret.png")]
    [InlineData("Adverts/.hidden.png")]
    [InlineData("Adverts/sub/board-1.png")]
    [InlineData("Adverts/board-1.png%00.txt")]  // refused by the server before routing (400)
    public async Task Anything_but_a_plain_advert_name_in_the_folder_is_refused(string path)
    {
        using var reply = await Get(path);
        // Two statuses are accepted because some paths are turned down before routing with 400 and
        // others end as 404.
        Assert.True(reply.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.BadRequest, $"{path}: {reply.StatusCode}");
        // The status alone would not show a leak, so the body is searched for the text of
        // secret.png as well.
        Assert.DoesNotContain("outside the folder", await reply.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Adverts_cannot_be_posted_or_overwritten()
    {
        using var reply = await client.PutAsync(new Uri(server!.BaseAddress, "Adverts/board-1.png"), new ByteArrayContent([1, 2, 3]));
        Assert.False(reply.IsSuccessStatusCode);
        // The file was written with 8 bytes and the request carries 3, so an overwrite would show
        // in the length.
        Assert.Equal(8, new FileInfo(Path.Combine(Adverts, "board-1.png")).Length);
    }

    [Fact]
    public async Task A_service_without_an_advert_folder_serves_none()
    {
        // AdvertsDirectory is left unset, while the data directory lies under root so that
        // DisposeAsync removes it too.
        await using var bare = await ScoreServer.StartAsync(new ScoreServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = Path.Combine(root, "bare"),
            ConfigureLogging = logging => logging.ClearProviders(),
        });
        // Get would ask the shared server, so the address is built from this one. The picture does
        // exist on disk, which means the 404 comes from the missing setting.
        using var reply = await client.GetAsync(new Uri(bare.BaseAddress, "Adverts/board-1.png"));
        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
    }
}
