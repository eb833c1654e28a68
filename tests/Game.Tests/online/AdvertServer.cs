/*
 * Accepts loopback connections in a background task and gives each its own task, which reads one
 * request, picks the answer by path and closes the connection. Constructing it starts the
 * listening, so BaseAddress can be used at once. Replies are written by hand on the raw stream,
 * which allows lengths and bodies that do not agree. The stopping token is shared by the accept
 * loop and the long replies, so Dispose ends them together.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Bowling.Game.Tests;

/// <summary>
/// A small HTTP server on loopback that answers advert addresses badly, each path its own way: an error, a redirect
/// loop, a body that is no picture, a picture too large, too many bytes, a transfer that stalls. A real picture file
/// is served at "/good.png".
/// </summary>
internal sealed class AdvertServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so servers can run side by side; the real number
    /// is known only after Start.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stopping = new();
    private readonly byte[] goodPicture;
    private int requests;

    public AdvertServer(byte[] goodPicture)
    {
        this.goodPicture = goodPicture;
        listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public Uri BaseAddress => new($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");

    /// <summary>Requests answered so far (a redirect loop counts each hop).</summary>
    public int Requests => Volatile.Read(ref requests);

    private async Task AcceptAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes this throw, which ends the loop
            // quietly.
            try { client = await listener.AcceptTcpClientAsync(stopping.Token); }
            catch (Exception) { return; }
            // Not awaited, so a stalled reply does not keep the next connection waiting.
            _ = Task.Run(() => AnswerAsync(client));
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                string path = await ReadRequestPathAsync(stream);
                // Counted once the path is read and before the answer goes out, so a client
                // holding its reply finds itself counted. Connections run in parallel, hence the
                // interlocked add.
                Interlocked.Increment(ref requests);
                switch (path)
                {
                    case "/error.png":
                        await WriteAsync(stream, "500 Internal Server Error", "text/plain", "broken"u8.ToArray());
                        break;
                    case "/missing.png":
                        await WriteAsync(stream, "404 Not Found", "text/plain", "no such advert"u8.ToArray());
                        break;
                    case "/loop.png":
                        // The address points back to itself, so a client follows it until its own
                        // limit stops it.
                        await WriteHeadAsync(stream, "302 Found", "Location: /loop.png\r\nContent-Length: 0\r\n");
                        break;
                    case "/text.png":
                        // The header claims a PNG, so only a look at the bytes can reveal the
                        // text.
                        await WriteAsync(stream, "200 OK", "image/png", "<html>this is not a picture</html>"u8.ToArray());
                        break;
                    case "/corrupt.png":
                        // A PNG signature and header, then rubbish where the pixels should be.
                        await WriteAsync(stream, "200 OK", "image/png", [.. PngHeader(64, 64), .. new byte[200]]);
                        break;
                    case "/huge.png":
                        // Just 97 bytes in all, 33 of header and 64 of filler: the size is only
                        // claimed, and must be refused from the header before memory is set aside
                        // for it.
                        await WriteAsync(stream, "200 OK", "image/png", [.. PngHeader(20000, 20000), .. new byte[64]]);
                        break;
                    case "/endless.png":
                        // No length given, and far more bytes than any advert.
                        await WriteHeadAsync(stream, "200 OK", "Content-Type: image/png\r\nConnection: close\r\n");
                        await stream.WriteAsync(PngHeader(64, 64));
                        var chunk = new byte[64 * 1024];
                        // Up to 100 chunks of 65,536 bytes, about 6.5 million. A client that hangs
                        // up earlier makes the write throw, which ends this reply.
                        for (int i = 0; i < 100 && !stopping.IsCancellationRequested; i++) await stream.WriteAsync(chunk);
                        break;
                    case "/stall.png":
                        // Promises 100,000 bytes and sends 33, so the client keeps waiting for the
                        // rest.
                        await WriteHeadAsync(stream, "200 OK", "Content-Type: image/png\r\nContent-Length: 100000\r\n");
                        await stream.WriteAsync(PngHeader(64, 64));
                        // Holds the connection open until Dispose cancels the token.
                        await Task.Delay(Timeout.Infinite, stopping.Token);
                        break;
                    case "/good.png":
                        await WriteAsync(stream, "200 OK", "image/png", goodPicture);
                        break;
                    default:
                        await WriteAsync(stream, "404 Not Found", "text/plain", []);
                        break;
                }
            }
            catch (Exception) { }
        }
    }

    private static async Task<string> ReadRequestPathAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        // Reads byte by byte up to the blank line that ends the headers, and stops at 8192
        // characters if none comes.
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && head.Length < 8192)
        {
            if (await stream.ReadAsync(one) == 0) break;
            head.Append((char)one[0]);
        }
        // "GET /loop.png HTTP/1.1" gives "GET", "/loop.png" and the rest. A request cut short
        // before its first space counts as "/", which is answered with 404.
        var parts = head.ToString().Split(' ', 3);
        return parts.Length > 1 ? parts[1] : "/";
    }

    /// <summary>
    /// The headers passed in must each end with a line break; the one added here makes the blank
    /// line that closes the head.
    /// </summary>
    private static Task WriteHeadAsync(NetworkStream stream, string status, string headers) =>
        stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\n{headers}\r\n")).AsTask();

    private static async Task WriteAsync(NetworkStream stream, string status, string type, byte[] body)
    {
        await WriteHeadAsync(stream, status, $"Content-Type: {type}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n");
        await stream.WriteAsync(body);
    }

    /// <summary>A PNG signature and an IHDR chunk claiming the size (8-bit RGBA), with its checksum.</summary>
    public static byte[] PngHeader(int width, int height)
    {
        // Four bytes of type, then 13 of data: width at 4, height at 8, depth at 12, colour type
        // at 13. The last three stay zero, the standard compression and filter methods without
        // interlacing.
        var chunk = new byte[4 + 13];
        "IHDR"u8.CopyTo(chunk);
        BinaryPrimitives.WriteInt32BigEndian(chunk.AsSpan(4), width);
        BinaryPrimitives.WriteInt32BigEndian(chunk.AsSpan(8), height);
        chunk[12] = 8;  // bits per channel
        chunk[13] = 6;  // RGBA
        var png = new List<byte>([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var length = new byte[4];
        // The length counts the 13 data bytes only, while the checksum below covers the type as
        // well, so it is given the whole chunk.
        BinaryPrimitives.WriteInt32BigEndian(length, 13);
        png.AddRange(length);
        png.AddRange(chunk);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(chunk));
        png.AddRange(crc);
        return [.. png];
    }

    /// <summary>
    /// The bitwise CRC-32 that PNG prescribes: start with all ones, handle the lowest bit first,
    /// invert at the end. With a wrong sum, a decoder could reject the header before it looked at
    /// the size.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    public void Dispose()
    {
        // Cancelled first, so a stalled reply and the pending accept end; stopping the listener
        // then frees the port.
        stopping.Cancel();
        listener.Stop();
    }
}
