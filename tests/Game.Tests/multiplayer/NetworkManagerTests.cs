/*
 * Checks the network manager's handling of names, avatars and networked objects. The waiting-room
 * and renaming tests run two real loopback sessions, while the name and avatar tests call the
 * manager directly through a LobbyFixture. The Png helper builds small images in memory, so the
 * decoder is checked against texels the test chose itself.
 */
using System.Numerics;
using Bowling.Engine;
using Bowling.Game.Platform;
using static Bowling.Game.Tests.NetworkLobby;

namespace Bowling.Game.Tests;

/// <summary>The network manager's smaller entries: leaving the waiting room, names from a peer, avatars, and the renamed networked object.</summary>
public class NetworkManagerTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LeavingTheWaitingRoomMarksThePlayerWhoIsGoneAndClearsTheNicknameOnlyWithAnOpponentThere(bool opponentThere)
    {
        using var games = new LoopbackGames();
        var ann = games.Start("Ann");
        var ben = games.Start("Ben");
        var lobby = Open(ann);
        Open(ben);
        PlayWorld(ann);
        games.RunUntil(() => ann.Session.InRoom, what: "Ann's room");
        // With nobody else in the room the nickname must survive leaving; with Ben present it must
        // be emptied. Waiting for a player count of 2 makes sure Ann's own session has seen him
        // before she leaves.
        if (opponentThere)
        {
            PlayWorld(ben);
            games.RunUntil(() => ann.Session.PlayerCount == 2, what: "Ben entering");
        }
        var network = Network(ann);
        // The lobby writes the default names into its own labels after the manager's marks; the manager's go to labels of their own here.
        network.name_P1 = new GameObject(ann.Runtime, "P1").AddComponent<Text>();
        network.name_P2 = new GameObject(ann.Runtime, "P2").AddComponent<Text>();
        ann.AsCurrent();
        // Set here so that the later check compares with a known value: "Ann" kept, or the empty
        // string after a clear.
        ann.Session.NickName = "Ann";

        lobby.ClickAnimButton("ReturnMulti");
        // The label texts are copied straight after the click, before any further frame runs.
        var (shownP1, shownP2) = (network.name_P1.Content, network.name_P2.Content);

        Assert.Equal((RealtimeNetworkManager.NotConnectedName, RealtimeNetworkManager.NotConnectedName), (shownP1, shownP2));
        Assert.Equal(opponentThere ? "" : "Ann", ann.Session.NickName);
        Assert.Equal(("", ""), (Store(ann).name_P1, Store(ann).name_P2));
        Assert.False(ann.Session.IsConnected);
    }

    [Theory]
    [InlineData("MasterImageOn", "Mina", "Mina", "Player2")]
    [InlineData("ClientImageOn", "Jun", "Player1", "Jun")]
    [InlineData("MasterImageOn", "0", "Player1", "Player2")]
    [InlineData("ClientImageOn", "", "Player1", "Player2")]
    public void ANameAPeerSendsForAPortraitTakesItsSlotUnlessEmptyOrZero(string call, string name, string p1, string p2)
    {
        using var lobby = new LobbyFixture();
        var network = lobby.Network;
        // The method is looked up by name so one theory covers both portrait calls. A misspelt
        // name gives null and fails here rather than passing unnoticed.
        typeof(RealtimeNetworkManager).GetMethod(call)!.Invoke(network, [name]);

        Assert.Equal((p1, p2), (network.name_P1!.Content, network.name_P2!.Content));
        // A slot's receipt flag is expected exactly where its label left the default. "Mina" on
        // the master call gives (true, false), while "0" and the empty name give (false, false).
        Assert.Equal((p1 != "Player1", p2 != "Player2"), (lobby.Store.isReceipt_P1, lobby.Store.isReceipt_P2));
    }

    [Fact]
    public void AnAvatarOfOneHundredSquareTexelsGoesOnTheImageAndAnythingElseLeavesItAsItWas()
    {
        using var lobby = new LobbyFixture();
        var image = new GameObject(lobby.Runtime, "Avatar").AddComponent<Image>();
        // Raw texels with no header: 100 × 100 texels of four bytes make 40,000 bytes, and that
        // length is what marks the array as a bare image.
        var bytes = new byte[100 * 100 * 4];
        for (int i = 0; i < bytes.Length; i += 4) (bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]) = (200, 100, 50, 255);

        var texture = lobby.Network.ByteToImg(image, bytes)!;

        Assert.Same(texture, image.Sprite);
        Assert.Equal((100, 100), (texture.Width, texture.Height));
        // Every texel has the same colour, so this position proves the channel order but says
        // nothing about row order; the PNG test covers that.
        Assert.Equal(Color.FromBytes(200, 100, 50, 255), texture.GetPixel(57, 3));
        // Seventeen bytes are neither the raw size nor a PNG, so the result is null and the
        // earlier sprite must stay.
        Assert.Null(lobby.Network.ByteToImg(image, new byte[17]));
        Assert.Same(texture, image.Sprite);
    }

    /// <summary>A PNG of RGBA rows, each behind the given row filter; the checksums are not read, so they stay zero.</summary>
    private static byte[] Png(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> texel, byte filter)
    {
        var raw = new MemoryStream();
        // Starts as zeros because the row above the first counts as zero, so filter 2 leaves the
        // first row's bytes unchanged.
        var previous = new byte[width * 4];
        for (int y = 0; y < height; y++)
        {
            var line = new byte[width * 4];
            for (int x = 0; x < width; x++) (line[x * 4], line[x * 4 + 1], line[x * 4 + 2], line[x * 4 + 3]) = texel(x, y);
            raw.WriteByte(filter);
            // Filter 2 stores each byte less the one above it.
            for (int i = 0; i < line.Length; i++) raw.WriteByte(filter == 2 ? (byte)(line[i] - previous[i]) : line[i]);
            // Keeps the unfiltered row, since the next row's differences are taken against real
            // texels. In the avatar test the second row is stored as 0, 200, 0, 0 for each texel.
            previous = line;
        }
        var packed = new MemoryStream();
        // The stream must be disposed before packed is read, as that writes the end of the
        // compressed data; leaveOpen keeps packed usable afterwards.
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(z);
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Writes one chunk: big-endian length of the data alone, four-letter type, the data, then
        // four bytes where the checksum goes.
        void Chunk(string type, byte[] data)
        {
            var length = new byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
            png.Write(length);
            png.Write(System.Text.Encoding.ASCII.GetBytes(type));
            png.Write(data);
            png.Write(new byte[4]);
        }
        // Width and height fill the first eight bytes, followed by bit depth 8 and colour type 6
        // (RGBA). The last three stay zero: standard compression, standard filtering, no
        // interlacing.
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        (header[8], header[9]) = (8, 6);
        Chunk("IHDR", header);
        Chunk("IDAT", packed.ToArray());
        Chunk("IEND", []);
        return png.ToArray();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void APngAvatarIsReadWithItsTopRowAtTheTopOfTheTexture(byte filter)
    {
        using var lobby = new LobbyFixture();
        var image = new GameObject(lobby.Runtime, "Avatar").AddComponent<Image>();
        var png = Png(3, 2, (x, y) => ((byte)(x * 100), (byte)(y * 200), 7, 255), filter);

        var texture = lobby.Network.ByteToImg(image, png)!;

        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // The PNG's first row is the picture's top; a texture's first row is its bottom.
        Assert.Equal(Color.FromBytes(200, 0, 7, 255), texture.GetPixel(2, 1));
        // Row 0 of the texture is the PNG's second row, y = 1, so x = 1 gives red 100 and green
        // 200.
        Assert.Equal(Color.FromBytes(100, 200, 7, 255), texture.GetPixel(1, 0));
        // The signature takes 8 bytes and the header chunk 25, so a cut at 40 falls inside the
        // next chunk's type and leaves no image data.
        Assert.Null(lobby.Network.ByteToImg(image, png[..40]));
        Assert.Same(texture, image.Sprite);
    }

    [Fact]
    public void ANetworkedObjectWithChangeNameIsCalledAfterItsOwnersActorNumberOnEveryDevice()
    {
        using var games = new LoopbackGames();
        var a = games.Start("Alice");
        var b = games.Start("Bob");
        foreach (var g in new[] { a, b })
            g.Runtime.Templates.Register("Named_M", o =>
            {
                o.AddComponent<NetworkView>();
                o.AddComponent<ChangeName>();
            });
        // Both games know the template before they meet, because each device builds its own copy
        // of the object from it.
        games.Meet(a, b);

        b.AsCurrent();
        var own = b.Session.Instantiate("Named_M", Vector3.Zero, Quaternion.Identity, 0)!;
        // Bob entered second, hence actor number 2. The wait watches Alice's copy, while the
        // assertion below checks Bob's own object.
        games.RunUntil(() => a.Runtime.Find("ActorNumber 2") != null, what: "the renamed copy");
        games.RunFrames(1);

        Assert.Equal("ActorNumber 2", own.Name);
    }
}
