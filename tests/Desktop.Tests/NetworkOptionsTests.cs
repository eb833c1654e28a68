/*
 * Parses command lines with DesktopOptions.Parse and checks the player name, room code and
 * invitation role. Parse does not throw on bad input: it reports through its out error, which
 * stays null when the options are accepted.
 */
namespace Bowling.Desktop.Tests;

/// <summary>The options of a network run: the player's name and the friend-room code.</summary>
public class NetworkOptionsTests
{
    [Theory]
    [InlineData(new[] { "--name", "Alice", "--room-code", "0420" }, "Alice", "0420")]
    [InlineData(new[] { "--name", " 볼링 왕 " }, "볼링 왕", null)]
    [InlineData(new[] { "--room-code", "7" }, null, "7")]
    public void A_name_and_a_code_are_taken_as_given(string[] args, string? name, string? code)
    {
        var options = DesktopOptions.Parse(args, out string? error);

        Assert.Null(error);
        // The name loses its outer spaces but keeps the inner one, and the code stays text, so
        // "0420" keeps its leading zero.
        Assert.Equal((name, code), (options.PlayerName, options.RoomCode));
    }

    [Theory]
    [InlineData("--room-code", "12345")]
    [InlineData("--room-code", "12a")]
    [InlineData("--room-code", "")]
    [InlineData("--name", "  ")]
    [InlineData("--name", "a name far longer than thirty-two characters")]
    [InlineData("--name", "tab\there")]
    [InlineData("--name")]
    public void A_code_that_is_not_one_to_four_digits_or_a_name_that_cannot_be_shown_is_refused(params string[] args)
    {
        DesktopOptions.Parse(args, out string? error);

        Assert.NotNull(error);
    }

    /// <summary>
    /// The role is matched exactly, so "Host" is refused like an empty one; the parsed value is
    /// only compared where a role is accepted.
    /// </summary>
    [Theory]
    [InlineData("host", "host", null)]
    [InlineData("guest", "guest", null)]
    [InlineData("Host", null, "--invite takes host or guest")]
    [InlineData("", null, "--invite takes host or guest")]
    public void An_invitation_role_is_host_or_guest(string role, string? taken, string? refusal)
    {
        var options = DesktopOptions.Parse(["--headless", "--autoplay", "--invite", role], out string? error);

        Assert.Equal(refusal, error);
        if (taken != null) Assert.Equal(taken, options.Invite);
    }
}
