/*
 * Checks when a connection must prove its user id with a signed ticket, and which reason a refused
 * client hears. InitializeAsync starts a node that holds Key and has two extra applications that
 * demand tickets; Ticket issues the tickets with that key unless told otherwise. The connection
 * tests collect the client's events while pumping and compare the outcome, and one of them starts
 * a second node without a key. The last two tests need no node and look at how a connection
 * request is written and read.
 */
using Bowling.Realtime.Client;
using Bowling.Realtime.Protocol;
using Bowling.Realtime.Tests.Support;

namespace Bowling.Realtime.Tests;

/// <summary>Applications that take a user id only with the portal's signed ticket for it.</summary>
public sealed class TicketTests : IAsyncLifetime
{
    private const string TicketedChat = "7d1c3b5a-9e8f-4a2b-8c6d-0e1f2a3b4c5d";
    private const string TicketedRooms = "2a4c6e8f-0b1d-4f3e-a5c7-9e1b3d5f7a9c";
    private static readonly byte[] Key = Enumerable.Range(0, 32).Select(i => (byte)(i * 7)).ToArray();
    /// <summary>
    /// Differs from Key, so a ticket issued with it is well formed but fails the node's signature
    /// check.
    /// </summary>
    private static readonly byte[] OtherKey = Enumerable.Range(0, 32).Select(i => (byte)(i * 5 + 1)).ToArray();
    /// <summary>
    /// The form of the id matters: 32 lowercase hex digits need a ticket even in the plain
    /// application, while the same digits in upper case do not, as ChatCases shows.
    /// </summary>
    private const string Alice = "0123456789abcdef0123456789abcdef";
    private const string Bob = "fedcba9876543210fedcba9876543210";

    private TestNode node = null!;

    /// <summary>
    /// xUnit creates the class anew for each test case, so each case has a node of its own. The
    /// spread keeps the default applications, which the "plain" cases use.
    /// </summary>
    public async Task InitializeAsync() =>
        node = await TestNode.StartAsync(options => options with
        {
            TicketKey = Key,
            Applications =
            [
                .. options.Applications,
                new(TicketedChat, ServiceKind.Chat, []) { RequiresTicket = true },
                new(TicketedRooms, ServiceKind.Rooms, []) { RequiresTicket = true },
            ],
        });

    public async Task DisposeAsync() => await node.DisposeAsync();

    /// <summary>
    /// A negative number of minutes gives a ticket that has already run out: -1 puts its end one
    /// minute in the past.
    /// </summary>
    private static string Ticket(string userId, double minutes = 10, byte[]? key = null) =>
        UserTicket.Issue(key ?? Key, userId, DateTimeOffset.UtcNow.AddMinutes(minutes));

    /// <summary>
    /// The Replace case puts a 9 after each dot of a good ticket, so its text no longer fits its
    /// signature; it draws the same refusal as a ticket issued with the other key. The "plain" rows
    /// show that an account-like id is checked there too, while "kim-id" connects with no ticket.
    /// </summary>
    public static TheoryData<string, string, string, string?> ChatCases => new()
    {
        // application, user id, ticket, refusal reason (null: connects)
        { "ticketed", Alice, Ticket(Alice), null },
        { "ticketed", Alice, Ticket(Bob), "The ticket is for another user." },
        { "ticketed", Alice, "", "A signed-in account's ticket is needed for this application." },
        { "ticketed", Alice, Ticket(Alice, -1), "The ticket has expired; sign in again." },
        { "ticketed", Alice, Ticket(Alice, key: OtherKey), "The ticket is not signed by this service's portal." },
        { "ticketed", Alice, "garbage", "The ticket is malformed." },
        { "ticketed", Alice, Ticket(Alice).Replace(".", ".9", StringComparison.Ordinal), "The ticket is not signed by this service's portal." },
        { "plain", Alice, Ticket(Alice), null },
        { "plain", Alice, "", "A signed-in account's ticket is needed for this application." },
        { "plain", Alice, Ticket(Bob), "The ticket is for another user." },
        { "plain", "kim-id", "", null },
        { "plain", "0123456789ABCDEF0123456789ABCDEF", "", null },
    };

    [Theory]
    [MemberData(nameof(ChatCases))]
    public async Task A_chat_connection_claims_a_user_id_only_with_its_ticket(string application, string userId, string ticket, string? refusal)
    {
        var chat = node.Track(new ChatClient());
        bool connected = false;
        (DisconnectCause Cause, string Reason)? refused = null;
        chat.Connected += () => connected = true;
        chat.Disconnected += (cause, reason) => refused = (cause, reason);
        // The case data names the application by a word, which is turned into its id here; any
        // word but "ticketed" means the default chat application.
        string appId = application == "ticketed" ? TicketedChat : TestNode.ChatAppId;
        Assert.True(chat.Connect(new ChatClientSettings { Port = node.Port, AppId = appId, AppVersion = "0", UserId = userId, Ticket = ticket, TimeoutMs = 1500 }));
        await Pump.UntilAsync(() => connected || refused != null, "the chat connects or is refused", chat);

        if (refusal == null)
        {
            // The refusal reason serves as the assertion's message, so a failing case shows why
            // the node turned the client away.
            Assert.True(connected, refused?.Reason);
            Assert.Equal(userId, chat.UserId);
        }
        else
        {
            Assert.False(connected);
            // Cause and text are compared as one pair, so a disconnect for another cause, such as
            // a time-out, fails the case.
            Assert.Equal((DisconnectCause.InvalidRequest, refusal), refused);
        }
    }

    [Fact]
    public async Task A_rooms_connection_to_a_ticketed_application_needs_a_user_id_and_its_ticket()
    {
        // Returns whether the client got in and the reason if it did not. An empty reason stands
        // for "not answered yet" in the wait, so the wait depends on a refusal bringing some text.
        async Task<(bool, string)> Connect(string userId, string ticket)
        {
            var client = node.Track(new RealtimeClient());
            bool connected = false;
            string reason = "";
            client.Connected += () => connected = true;
            client.Disconnected += (_, why) => reason = why;
            Assert.True(client.Connect(node.Settings("kim", TicketedRooms, userId: userId) with { Ticket = ticket }));
            await Pump.UntilAsync(() => connected || reason.Length > 0, "the connection is answered", client);
            return (connected, reason);
        }

        Assert.Equal((true, ""), await Connect(Bob, Ticket(Bob)));
        // The empty id reaches the node because Settings replaces only null; the ticket itself is
        // good, so the missing id alone causes the refusal.
        Assert.Equal((false, "A signed-in account's user id is needed for this application."), await Connect("", Ticket(Bob)));
        Assert.Equal((false, "The ticket is for another user."), await Connect(Alice, Ticket(Bob)));
    }

    [Fact]
    public async Task Without_a_key_an_account_id_connects_unchecked_and_a_ticketed_application_refuses_with_its_reason()
    {
        // TicketKey is not set here, and the second application still demands tickets, so both
        // ways of treating an account id can be seen on one node.
        await using var keyless = await TestNode.StartAsync(options => options with
        {
            Applications = [.. options.Applications, new(TicketedChat, ServiceKind.Chat, []) { RequiresTicket = true }],
        });
        // ChatAsync asserts that the connection is accepted, so this call alone is the check that
        // the id connects with no ticket.
        await keyless.ChatAsync(Alice);
        var chat = keyless.Track(new ChatClient());
        string reason = "";
        chat.Disconnected += (_, why) => reason = why;
        // The ticket is valid under Key, so the refusal comes from the node having no key and not
        // from the ticket.
        chat.Connect(new ChatClientSettings { Port = keyless.Port, AppId = TicketedChat, UserId = Alice, Ticket = Ticket(Alice), TimeoutMs = 1500 });
        await Pump.UntilAsync(() => reason.Length > 0, "the refusal arrives", chat);
        Assert.Equal("This server has no key to check tickets with.", reason);
    }

    [Theory]
    [InlineData("")]
    [InlineData("0123456789abcdef0123456789abcdef.1900000000.c2lnbmF0dXJl")]
    public void A_connection_request_carries_its_ticket_only_when_it_has_one(string ticket)
    {
        var request = new ConnectRequest(ServiceKind.Chat, TestNode.ChatAppId, "0", Alice, "", "kr") { Ticket = ticket };
        byte[] bytes = request.ToBytes();
        Assert.Equal(request, ConnectRequest.Read(bytes));
        byte[] without = (request with { Ticket = "" }).ToBytes();
        // With a ticket the two encodings must differ, and without one they must match byte for
        // byte.
        Assert.Equal(ticket.Length == 0, bytes.AsSpan().SequenceEqual(without));
    }

    [Fact]
    public void A_ticket_longer_than_its_bound_is_refused_by_the_reader()
    {
        // The request has no ticket, so its bytes end where one would begin, and the over-long
        // ticket can simply be appended.
        byte[] head = new ConnectRequest(ServiceKind.Chat, TestNode.ChatAppId, "0", Alice, "", "kr").ToBytes();
        var ticket = new PacketWriter(1024);
        // The writer is given 1024 as its bound instead of UserTicket.MaxBytes, so that the text
        // one character too long can be written and the exception comes from Read.
        ticket.String(new string('t', UserTicket.MaxBytes + 1), 1024);
        Assert.Throws<ProtocolException>(() => ConnectRequest.Read([.. head, .. ticket.ToArray()]));
    }
}
