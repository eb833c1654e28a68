using System.Security.Cryptography;
using Bowling.Engine;

namespace Bowling.Game.Platform;

/// <summary>Save files in one data folder, written atomically and optionally encrypted under the save password.</summary>
public sealed class SaveFileStore : ISaveFileStore
{
    private readonly string root;
    private readonly string password;
    private readonly object keyLock = new();
    private SaveKey? key;

    public SaveFileStore(string dataDirectory, string password)
    {
        root = Path.GetFullPath(dataDirectory);
        this.password = password;
    }

    /// <summary>The full path of the data folder.</summary>
    public string DataDirectory => root;

    public bool Exists(string name) => TryResolve(name, out _, out string path) && File.Exists(path);

    public bool Write(string address, ISaveRecord record)
    {
        if (!TryResolve(address, out var parsed, out string path)) return false;
        try
        {
            var writer = new SaveWriter();
            record.Write(writer);
            byte[] payload = writer.ToArray();
            byte[] file = parsed.Encrypt ? SaveFileFormat.EncodeEncrypted(payload, KeyForWriting()) : SaveFileFormat.EncodePlain(payload);
            AtomicFile.WriteAllBytes(path, file);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Save file \"{parsed.FileName}\" not written: {e.GetType().Name}: {e.Message}");
            return false;
        }
    }

    public bool TryRead(string name, ISaveRecord record)
    {
        if (!TryResolve(name, out var parsed, out string path)) return false;
        byte[] file;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return false;
            if (info.Length > SaveFileFormat.MaxFileBytes)
            {
                SetAside(parsed.FileName, path, $"{info.Length} bytes is larger than any save file");
                return false;
            }
            file = File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            // The file may be fine and only locked for now: keep it where it is.
            Log.Error($"Save file \"{parsed.FileName}\" could not be opened: {e.Message}");
            return false;
        }

        try
        {
            byte[] payload = SaveFileFormat.Decode(file, KeyForReading, out bool encrypted);
            // An address that asks for encryption refuses a plain file put in its place.
            if (parsed.Encrypt && !encrypted) throw new SaveFormatException("file is not encrypted");
            record.Read(new SaveReader(payload));
            return true;
        }
        catch (Exception e)
        {
            // A record that trips over the data counts like a damaged file: set aside, never thrown at the game.
            SetAside(parsed.FileName, path, e is SaveFormatException ? e.Message : $"{e.GetType().Name}: {e.Message}");
            return false;
        }
    }

    private bool TryResolve(string address, out SaveAddress parsed, out string path)
    {
        path = "";
        if (!SaveAddress.TryParse(address, out parsed, out string error))
        {
            Log.Error($"Save file refused: {error}.");
            return false;
        }
        path = Path.GetFullPath(Path.Combine(root, parsed.FileName));
        // Belt and braces after the name check: a link or an odd name must still land inside the folder.
        if (!path.StartsWith(root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Log.Error($"Save file refused: \"{parsed.FileName}\" is outside the data folder.");
            return false;
        }
        return true;
    }

    private void SetAside(string name, string path, string reason)
    {
        try
        {
            File.Move(path, path + ".bad", overwrite: true);
            Log.Warning($"Save file \"{name}\" is unreadable ({reason}); kept as \"{name}.bad\", values unchanged.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Save file \"{name}\" is unreadable ({reason}) and could not be moved aside: {e.Message}");
        }
    }

    private SaveKey KeyForWriting()
    {
        lock (keyLock)
        {
            // One salt per store: each write still gets a fresh nonce, and the slow derivation runs once.
            return key ??= SaveKey.Derive(password, RandomNumberGenerator.GetBytes(SaveFileFormat.SaltBytes), SaveFileFormat.KeyIterations);
        }
    }

    private SaveKey KeyForReading(byte[] salt, int iterations)
    {
        lock (keyLock)
        {
            if (key != null && key.Matches(salt, iterations)) return key;
            return key = SaveKey.Derive(password, salt, iterations);
        }
    }
}
