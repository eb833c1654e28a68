/*
 * Runs DesktopBridge over real HTTP against an embedded score service on a free loopback port.
 * InitializeAsync starts the service and installs its web forms on a headless runtime; NewBridge
 * then adds bridges to that runtime, each with an account file picked by name, so two names act as
 * two players and one name used twice as a restart. Bridge operations answer through callbacks
 * while frames run, so tests call them through Await, which runs the frames and checks where and
 * when the callback came. The chat test also starts a realtime node that shares the service's
 * ticket key. The last two theories test the bridge's static conversions alone.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Bowling.Engine;
using Bowling.Game;
using Bowling.Game.Platform;
using Bowling.Game.Realtime;
using Bowling.Realtime;
using Bowling.Realtime.Protocol;
using VXZenvraGame;

namespace Bowling.Desktop.Tests;

/// <summary>The desktop bridge against the game's own score service, as a copy of the game starts it, on a port of the test's own.</summary>
public sealed class DesktopBridgeTests : IAsyncLifetime
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowling-bridge-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host = new();
    /// <summary>
    /// One key for both sides: the service gets it for the tickets it issues and the chat test's
    /// realtime node for checking them. With two different keys a genuine ticket would be refused.
    /// </summary>
    private readonly byte[] ticketKey = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
    private BuildSettings settings = null!;
    private EmbeddedScoreService service = null!;
    /// <summary>
    /// Counted by Await, not by the host; it only serves to show that a callback came in a later
    /// frame than its call.
    /// </summary>
    private int frame;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(folder);
        // The version test expects this GameVersion back from the portal, both as text and as a
        // number.
        settings = new BuildSettings { DataDirectory = folder, EmbeddedWebBaseAddress = $"http://127.0.0.1:{FreePort()}/", GameVersion = "3.1.4" };
        service = await EmbeddedScoreService.StartAsync(settings, log: (_, _) => { }, ticketKey: ticketKey);
        // Stops here if this instance is not the one hosting, since the tests rely on its own key
        // and folder.
        Assert.True(service.IsHosting);
        new GameObject(host.Runtime, "VXZenvraGameService").AddComponent<VXZenvraGameService>();
        // The address is passed as a delegate, so it is read from the service when asked for and
        // not fixed at this point.
        WebForms.Install(host.Runtime, new HttpWebForms(() => service.BaseAddress));
    }

    public async Task DisposeAsync()
    {
        // The host goes first so that no bridge runs against a stopped service, and the folder
        // last because the service keeps its data there.
        host.Dispose();
        await service.DisposeAsync();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. The probe closes on return so that the caller
        // can bind the number, which is not reserved from then on and should be used at once.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static int FreeUdpPort()
    {
        // UDP and TCP ports are counted separately, so a free TCP port says nothing about this
        // one.
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    private string AccountPath(string name = "installation") => Path.Combine(folder, name + ".json");

    /// <summary>
    /// Without forms of its own a bridge uses those installed on the runtime. The store account
    /// name holds brackets, which a nickname may not, so each first sign-in also passes through the
    /// clean-up of names.
    /// </summary>
    private DesktopBridge NewBridge(string name = "installation", IWebForms? forms = null, TimeSpan? timeout = null) =>
        DesktopBridge.AddTo(new GameObject(host.Runtime, "Bridge"), forms ?? WebForms.For(host.Runtime), AccountPath(name), () => "kim lee (work)", timeout);

    /// <summary>Starts an operation and runs frames until its callback has run; checks it ran on the game thread, in a frame after the call.</summary>
    private Result<T> Await<T>(Action<Action<Result<T>>> start)
    {
        // The thread that runs the frames is the game thread.
        int gameThread = Environment.CurrentManagedThreadId;
        GameRuntime.Current = host.Runtime;
        Result<T>? result = null;
        int ranOn = -1, ranInFrame = -1, calledInFrame = frame;
        start(r =>
        {
            result = r;
            ranOn = Environment.CurrentManagedThreadId;
            ranInFrame = frame;
        });
        // Still null right after the call: the callback must not run inside the operation that was
        // started.
        Assert.Null(result);
        var deadline = Stopwatch.StartNew();
        // The limit turns a callback that never comes into a failed assertion below instead of a
        // test that hangs.
        while (result == null && deadline.Elapsed < TimeSpan.FromSeconds(20))
        {
            // Counted up before the frame runs, so a callback in the very first frame sees a
            // higher number: called in frame 0, it runs in frame 1.
            frame++;
            host.RunFrame();
            // Gives the request, which runs on other threads, time to finish between frames.
            if (result == null) Thread.Sleep(2);
        }
        Assert.NotNull(result);
        Assert.Equal(gameThread, ranOn);
        Assert.True(ranInFrame > calledInFrame);
        return result;
    }

    [Fact]
    public void First_sign_in_makes_the_account_file_and_the_next_start_signs_in_with_it()
    {
        var first = Await<Authentication>(NewBridge().Authenticate);
        Assert.True(first.IsSuccess, first.ToString());
        var user = first.Data!.user!;
        Assert.Equal("kim lee work", user.nickname);
        Assert.Matches("^[0-9a-f]{32}$", user.uid);

        var stored = PortalAccount.Read(AccountPath())!;
        Assert.Equal(user.uid, stored.uid);
        Assert.True(stored.IsWellFormed());
        // File.GetUnixFileMode throws on Windows, hence the condition. Elsewhere only the owner
        // may read or write the file, as it holds the account's secret.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(AccountPath()));
        // Kept to show that the second sign-in leaves the file unchanged to the byte.
        byte[] written = File.ReadAllBytes(AccountPath());

        // A second bridge on the same path stands for the next start: it shares nothing with the
        // first but the file and the service.
        var nextStart = NewBridge();
        var again = Await<Authentication>(nextStart.Authenticate);
        Assert.Equal(user.uid, again.Data!.user!.uid);
        Assert.Equal(stored.friendCode, nextStart.FriendCode);
        Assert.Equal(written, File.ReadAllBytes(AccountPath()));
        Assert.DoesNotContain(host.LogLines, line => line.Text.Contains(stored.secret, StringComparison.Ordinal));
        // No temporary file may stay behind from writing the account.
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public void Friends_statistics_achievements_nickname_and_version_go_through_the_portal()
    {
        var alice = NewBridge("alice");
        var bob = NewBridge("bob");
        Await<Authentication>(alice.Authenticate);
        // Bob's first request signs him in by itself.
        Assert.True(Await<object>(c => bob.SendStatistics("play_count", "", c)).IsSuccess);
        Assert.Equal(6, bob.FriendCode.Length);

        // The code is sent in lower case to show that typed case does not matter. It can be read
        // only now, as Bob has no friend code before he is signed in.
        var added = Await<User>(c => alice.AddFriendByCode(bob.FriendCode.ToLowerInvariant(), c));
        Assert.True(added.IsSuccess, added.ToString());
        Assert.Equal(PortalAccount.Read(AccountPath("bob"))!.uid, added.Data!.uid);
        // Bob is renamed after Alice added him, so her list below must show his present nickname
        // and not the one from the time of adding.
        var renamed = Await<Authentication>(c => bob.ChangeNickname("민준", c));
        Assert.Equal("민준", renamed.Data!.user!.nickname);
        Assert.Equal("민준", PortalAccount.Read(AccountPath("bob"))!.nickname);

        var friends = Await<List<User>>(alice.GetFriends);
        Assert.Equal([(added.Data.uid, "민준")], friends.Data!.Select(u => (u.uid, u.nickname)));

        var achievement = Await<Achievement>(c => alice.ReportAchievement("BWL0ACHSTRIKE00001", 3, c));
        // Three steps reported give a progress of 30, a percentage that fits the ten in the title.
        Assert.Equal((3, 30, "Ten Strikes"), (achievement.Data!.curStep, achievement.Data.curProgress, achievement.Data.title));

        var version = Await<VXZenvraGame.Version>(alice.CheckVersion);
        // The version code gives the second and third part three digits each: 3.1.4 becomes 3 *
        // 1,000,000 + 1 * 1,000 + 4 = 3,001,004.
        Assert.Equal(("3.1.4", 3_001_004L, settings.StoreAddress, false),
            (version.Data!.curVersion, version.Data.curVersionCode, version.Data.marketUrl, version.Data.isForce));

        Assert.True(Await<object>(c => alice.RemoveFriend(added.Data.uid, c)).IsSuccess);
        Assert.Empty(Await<List<User>>(alice.GetFriends).Data!);
    }

    /// <summary>
    /// The label picks the request in the test's switch and the message is compared whole, so a
    /// changed wording on the portal has to be changed here too.
    /// </summary>
    public static TheoryData<string, int, string> RefusedRequests => new()
    {
        { "friend code of three", Constants.ERROR_INVALID_ARGUMENT, "code must be 6 letters of 23456789ABCDEFGHJKLMNPQRSTUVWXYZ" },
        { "own friend code", Constants.ERROR_INVALID_ARGUMENT, "an account cannot add itself as a friend" },
        { "unknown achievement", Constants.ERROR_INVALID_ARGUMENT, "unknown achievement code" },
        { "nickname with a tag", Constants.ERROR_INVALID_ARGUMENT, "nickname may hold only letters, digits, spaces, '_', '-' and '.'" },
    };

    [Theory]
    [MemberData(nameof(RefusedRequests))]
    public void A_refused_request_is_a_failed_result_with_the_bridges_code_and_the_portals_reason(string label, int code, string message)
    {
        var bridge = NewBridge();
        Await<Authentication>(bridge.Authenticate);
        // The nickname case is the default arm, so a new label without an arm of its own would
        // send the nickname request instead.
        var result = label switch
        {
            "friend code of three" => Failure(Await<User>(c => bridge.AddFriendByCode("ABC", c))),
            "own friend code" => Failure(Await<User>(c => bridge.AddFriendByCode(bridge.FriendCode, c))),
            "unknown achievement" => Failure(Await<Achievement>(c => bridge.ReportAchievement("PERFECT_GAME", 1, c))),
            _ => Failure(Await<Authentication>(c => bridge.ChangeNickname("<b>kim</b>", c))),
        };
        Assert.Equal((false, code, message, true), result);
    }

    /// <summary>
    /// Brings results of different types to one tuple type so that the switch can return them all;
    /// the last value tells that no data came with the failure.
    /// </summary>
    private static (bool, int, string, bool) Failure<T>(Result<T> result) => (result.IsSuccess, result.Code, result.ErrorMessage, result.Data is null);

    [Fact]
    public void An_unreachable_or_silent_portal_is_a_failed_result_with_service_unavailable()
    {
        // Nothing listens on a port just found free, so the connection is refused at once, unlike
        // the silent portal below.
        var nobody = NewBridge("nobody", new HttpWebForms(new Uri($"http://127.0.0.1:{FreePort()}/")));
        var refused = Await<Authentication>(nobody.Authenticate);
        Assert.Equal((false, Constants.ERROR_SERVICE_IS_UNAVAILABLE), (refused.IsSuccess, refused.Code));
        // A failed sign-in must not leave an account file that the next start would take for a
        // real account.
        Assert.False(File.Exists(AccountPath("nobody")));

        // The system completes connections to a listening socket by itself, so the request goes
        // out and waits although the test never accepts it. Only the bridge's own time-out can end
        // it.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start(); // accepts connections and never answers
        var address = new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/");
        // 300 ms keeps the test short and appears in the expected message as 0.3 s.
        var waiting = NewBridge("silent", new HttpWebForms(address), TimeSpan.FromMilliseconds(300));
        var timedOut = Await<VXZenvraGame.Version>(waiting.CheckVersion);
        Assert.Equal((false, Constants.ERROR_SERVICE_IS_UNAVAILABLE, "The portal did not answer within 0.3 s."),
            (timedOut.IsSuccess, timedOut.Code, timedOut.ErrorMessage));
    }

    [Fact]
    public void An_account_the_portal_does_not_know_is_set_aside_and_a_new_one_made()
    {
        // The fields have the shape of real ones (32 hex digits, a code of six allowed letters),
        // so the file itself is readable and it is the portal that turns the account down.
        var unknown = new PortalAccount { uid = new string('a', 32), secret = new string('b', 43), friendCode = "ABC234", nickname = "old" };
        unknown.Write(AccountPath());

        var result = Await<Authentication>(NewBridge().Authenticate);

        Assert.True(result.IsSuccess);
        Assert.NotEqual(unknown.uid, result.Data!.user!.uid);
        Assert.Equal(result.Data.user.uid, PortalAccount.Read(AccountPath())!.uid);
        // An account the portal refuses is kept under ".replaced", whereas a file that cannot be
        // read goes to ".bad".
        Assert.Equal(unknown.uid, PortalAccount.Read(AccountPath() + ".replaced")!.uid);
    }

    [Fact]
    public void An_unreadable_account_file_is_moved_aside_and_a_new_account_made()
    {
        // The closing brace is missing, so this is not valid JSON; the same text must be found
        // again in the file set aside.
        File.WriteAllText(AccountPath(), "{\"uid\":\"not an id\"");

        var result = Await<Authentication>(NewBridge().Authenticate);

        Assert.True(result.IsSuccess);
        Assert.Equal("{\"uid\":\"not an id\"", File.ReadAllText(AccountPath() + ".bad"));
        Assert.Equal(result.Data!.user!.uid, PortalAccount.Read(AccountPath())!.uid);
    }

    /// <summary>Hears whether a chat connection came up or was refused, and why.</summary>
    private sealed class ChatOutcome : IChatListener
    {
        public bool Connected { get; private set; }
        public string? Refused { get; private set; }
        public void OnChatConnected() => Connected = true;
        public void OnChatDisconnected(string cause) => Refused = cause;
    }

    private static ChatOutcome ConnectChat(IChatClient chat, string appId, string userId)
    {
        var outcome = new ChatOutcome();
        // Added before connecting so that no answer can be missed.
        chat.AddListener(outcome);
        Assert.True(chat.Connect(new ChatConnectSettings(appId, "0", userId)));
        var deadline = Stopwatch.StartNew();
        // The client reports to its listener while Service is called, so the loop has to keep
        // calling it. After 20 seconds an outcome with neither answer is returned, and the
        // caller's assertions fail on it.
        while (!outcome.Connected && outcome.Refused == null && deadline.Elapsed < TimeSpan.FromSeconds(20))
        {
            chat.Service();
            Thread.Sleep(5);
        }
        return outcome;
    }

    [Fact]
    public async Task The_sign_in_ticket_lets_the_account_chat_under_its_uid_and_a_forged_uid_is_refused()
    {
        var alice = NewBridge("alice");
        var bob = NewBridge("bob", forms: WebForms.For(host.Runtime));
        string aliceUid = Await<Authentication>(alice.Authenticate).Data!.user!.uid;
        string bobUid = Await<Authentication>(bob.Authenticate).Data!.user!.uid;
        // Null means that no problem was found: the ticket holds for this uid under the shared
        // key.
        Assert.Null(UserTicket.Problem(ticketKey, bobUid, bob.RealtimeTicket, DateTimeOffset.UtcNow));
        // The runtime's ticket source is the last bridge made.
        Assert.Equal(bob.RealtimeTicket, RealtimeTickets.TicketFor(host.Runtime, bobUid));
        // The source knows only Bob's ticket and answers an empty text for another uid, which is
        // what the forged client will present.
        Assert.Equal("", RealtimeTickets.TicketFor(host.Runtime, aliceUid));

        // Changes a copy, so the settings the score service was started with stay as they are.
        var realtime = settings with { RealtimeEmbeddedPort = FreeUdpPort() };
        await using var node = await RealtimeNode.StartAsync(EmbeddedRealtime.OptionsFor(realtime, ticketKey));
        var endpoint = RealtimeEndpoint.For(realtime);
        using var own = new RealtimeClientChat(endpoint, realtime.RealtimeRegion, uid => RealtimeTickets.TicketFor(host.Runtime, uid));
        // Built just like the other client; the two differ only in the uid given to ConnectChat,
        // so that alone decides who is refused.
        using var forged = new RealtimeClientChat(endpoint, realtime.RealtimeRegion, uid => RealtimeTickets.TicketFor(host.Runtime, uid));

        var ownOutcome = ConnectChat(own, realtime.OperatorChatAppId, bobUid);
        var forgedOutcome = ConnectChat(forged, realtime.OperatorChatAppId, aliceUid);

        Assert.True(ownOutcome.Connected, ownOutcome.Refused);
        Assert.Equal(bobUid, own.UserId);
        Assert.False(forgedOutcome.Connected);
        Assert.Contains("A signed-in account's ticket is needed for this application.", forgedOutcome.Refused);
    }

    /// <summary>
    /// U+3164 is a Hangul filler that Unicode counts as a letter although it shows nothing, so a
    /// filter for letters alone would let a blank name through. The last case cuts 26 letters to
    /// 24, ending at x.
    /// </summary>
    [Theory]
    [InlineData("kim lee (work)", "kim lee work")]
    [InlineData("  민준  ", "민준")]
    [InlineData("王小明", "王小明")]
    [InlineData("john.doe", "john.doe")]
    [InlineData("a<b>c", "abc")]
    [InlineData("\u3164\u3164", DesktopBridge.DefaultNickname)]
    [InlineData("", DesktopBridge.DefaultNickname)]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrstuvwx")]
    public void Store_account_names_become_nicknames_the_portal_takes(string name, string nickname) =>
        Assert.Equal(nickname, DesktopBridge.NicknameFrom(name));

    /// <summary>
    /// Null stands for no HTTP answer at all. 429 goes with the server errors because the request
    /// itself was not wrong, while the other 4xx cases here, apart from 401, blame the argument.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.Unauthorized, Constants.ERROR_NOT_AUTHENTICATE)]
    [InlineData(HttpStatusCode.BadRequest, Constants.ERROR_INVALID_ARGUMENT)]
    [InlineData(HttpStatusCode.NotFound, Constants.ERROR_INVALID_ARGUMENT)]
    [InlineData(HttpStatusCode.RequestEntityTooLarge, Constants.ERROR_INVALID_ARGUMENT)]
    [InlineData(HttpStatusCode.TooManyRequests, Constants.ERROR_SERVICE_IS_UNAVAILABLE)]
    [InlineData(HttpStatusCode.InternalServerError, Constants.ERROR_SERVICE_IS_UNAVAILABLE)]
    [InlineData(HttpStatusCode.ServiceUnavailable, Constants.ERROR_SERVICE_IS_UNAVAILABLE)]
    [InlineData(null, Constants.ERROR_SERVICE_IS_UNAVAILABLE)]
    public void Http_status_becomes_the_bridges_error_code(HttpStatusCode? status, int code) =>
        Assert.Equal(code, DesktopBridge.CodeFor(status));
}
