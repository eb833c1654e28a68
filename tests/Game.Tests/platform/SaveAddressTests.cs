/*
 * Pins down which save addresses SaveAddress.TryParse accepts: a relative file name, optionally
 * followed by ?encrypt=true or ?encrypt=false.
 */
using Bowling.Game.Platform;

namespace Bowling.Game.Tests;

public class SaveAddressTests
{
    /// <summary>
    /// Without a query, encryption is off.
    /// </summary>
    [Theory]
    [InlineData("UserData.txt", "UserData.txt", false)]
    [InlineData("UserData.txt?encrypt=true", "UserData.txt", true)]
    [InlineData("UserData.txt?encrypt=false", "UserData.txt", false)]
    [InlineData("profiles/p1.dat?encrypt=true", "profiles/p1.dat", true)]
    public void ParsesNameAndEncryption(string address, string fileName, bool encrypt)
    {
        Assert.True(SaveAddress.TryParse(address, out var parsed, out _));
        Assert.Equal(new SaveAddress(fileName, encrypt), parsed);
    }

    /// <summary>
    /// Refused are empty names, rooted paths, parent steps with either slash, empty segments, and
    /// unknown options or values; a refusal must also give a reason.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("?encrypt=true")]
    [InlineData("/etc/passwd")]
    [InlineData("\\share\\x.txt")]
    [InlineData("C:\\x.txt")]
    [InlineData("../x.txt")]
    [InlineData("a/../../x.txt")]
    [InlineData("a\\..\\..\\x.txt")]
    [InlineData("a//x.txt")]
    [InlineData("x.txt?encrypt=yes")]
    [InlineData("x.txt?compress=true")]
    public void RefusesAddressesThatEscapeOrAreMalformed(string address)
    {
        Assert.False(SaveAddress.TryParse(address, out _, out string error));
        Assert.NotEmpty(error);
    }
}
