using System.Text;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace VXZenvraGame;

/// <summary>
/// This installation's account on the portal, as kept in the data folder: the uid and secret the portal made at the
/// first sign-in, the friend code other players add it by, and its nickname. Read by anyone, written only by the
/// desktop bridge.
/// </summary>
public sealed class PortalAccount
{
    /// <summary>The file in the data folder.</summary>
    public const string FileName = "portal-account.json";

    /// <summary>Largest file read; a real one is about 150 bytes.</summary>
    public const int MaxFileBytes = 4096;

    public string uid = "";
    public string secret = "";
    public string friendCode = "";
    public string nickname = "";

    /// <summary>Whether the uid and secret have the forms the portal makes (32 lowercase hex digits, 43 base64url characters).</summary>
    public bool IsWellFormed() =>
        uid.Length == 32 && uid.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'))
        && secret.Length == 43 && secret.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>The account in the file, or null when there is none. A file that cannot be read is logged and moved aside as "*.bad".</summary>
    public static PortalAccount? Read(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            PortalAccount? account = null;
            if (info.Length <= MaxFileBytes) account = JsonHelper.FromJsonRecord<PortalAccount>(File.ReadAllText(path, Encoding.UTF8));
            if (account != null && account.IsWellFormed()) return account;
            Log.Warning($"The portal account file {path} cannot be read; it is kept as {path}.bad and a new account is made at the next sign-in.");
            File.Move(path, path + ".bad", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The portal account file {path} cannot be read: {e.Message}");
        }
        return null;
    }

    /// <summary>Replaces the file at once (readable by the user alone); throws IOException or UnauthorizedAccessException when it cannot.</summary>
    public void Write(string path) =>
        AtomicFile.WriteAllText(path, JsonHelper.ToJsonRecord(this), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false), ownerOnly: true);

    public PortalAccount Copy() => new() { uid = uid, secret = secret, friendCode = friendCode, nickname = nickname };

    // The secret never reaches a log line.
    public override string ToString() => $"PortalAccount [uid: {uid}, friendCode: {friendCode}, nickname: {nickname}]";
}
