using System.Security.Cryptography;
using System.Text;
using Bowling.Engine;
using Bowling.Game.Platform;
using VXZenvraGame;

namespace Bowling.Desktop;

/// <summary>The desktop's side of the operator service: its bridge on the score service's portal, the account file and the ticket key.</summary>
internal static class DesktopPortal
{
    /// <summary>
    /// Has the facade's bridge be a <see cref="DesktopBridge"/> on the runtime's web forms (the configured or the
    /// embedded score service). A run with --name keeps an account of its own beside the installation's, so that
    /// two copies on one data folder are two players, as their names already make them.
    /// </summary>
    public static void Install(GameRuntime runtime, BuildSettings settings, DesktopOptions options)
    {
        string path = Path.Combine(settings.DataDirectory, AccountFileName(options.PlayerName));
        BridgeFactory.Install(runtime, new BridgeChoice("the desktop portal", owner =>
        {
            var forms = WebForms.For(runtime);
            string nickname = options.PlayerName
                ?? (StoreAccount.For(runtime) is LocalStoreAccount local ? local.UserName : Environment.UserName);
            return DesktopBridge.AddTo(owner, forms, path, () => nickname);
        }));
    }

    /// <summary>The file in the data folder that holds the key the embedded portal and realtime service sign and check tickets with.</summary>
    public const string TicketKeyFileName = "portal-ticket.key";

    private const int TicketKeyBytes = 32;

    /// <summary>
    /// The data folder's ticket key, made by the first copy that starts on it (readable by the user alone), so that
    /// every copy on one folder signs with the key of the realtime service they share, whichever of them runs it.
    /// A folder that cannot hold it gets a key for this run alone. Never throws.
    /// </summary>
    public static byte[] TicketKey(string dataDirectory)
    {
        string path = Path.Combine(dataDirectory, TicketKeyFileName);
        try
        {
            if (ReadKey(path) is { } existing) return existing;
            if (File.Exists(path))
            {
                Log.Warning($"The realtime ticket key {path} cannot be used; it is kept as {path}.bad and a new one made.");
                File.Move(path, path + ".bad", overwrite: true);
            }
            Directory.CreateDirectory(dataDirectory);
            byte[] key = RandomNumberGenerator.GetBytes(TicketKeyBytes);
            string temp = $"{path}.{Guid.NewGuid():N}.tmp";
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(Encoding.ASCII.GetBytes(Convert.ToHexString(key)));
                stream.Flush(flushToDisk: true);
            }
            try
            {
                // Not over an existing key: a copy that made one a moment ago keeps it, and this one reads it.
                File.Move(temp, path, overwrite: false);
                return key;
            }
            catch (IOException)
            {
                File.Delete(temp);
                return ReadKey(path) ?? key;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The realtime ticket key is not kept in the data folder ({e.Message}); it holds for this run alone.");
            return RandomNumberGenerator.GetBytes(TicketKeyBytes);
        }
    }

    /// <summary>The key in the file, or null when there is none or others could read it (then it proves nothing and is replaced).</summary>
    private static byte[]? ReadKey(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length != 2 * TicketKeyBytes) return null;
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) != 0) return null;
        try
        {
            return Convert.FromHexString(File.ReadAllText(path).Trim());
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>"portal-account.json", or for a run under a name "portal-account." + a short hash of the name + ".json".</summary>
    internal static string AccountFileName(string? playerName)
    {
        if (playerName is null) return PortalAccount.FileName;
        string tag = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(playerName)))[..12];
        return $"portal-account.{tag}.json";
    }
}
