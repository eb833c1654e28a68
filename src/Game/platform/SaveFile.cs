namespace Bowling.Game.Platform;

/// <summary>A typed record kept in a save file: it writes its values and reads them back in the same order.</summary>
public interface ISaveRecord
{
    void Write(SaveWriter w);

    /// <summary>Reads the values back; the file has passed its integrity check before this is called.</summary>
    void Read(SaveReader r);
}

/// <summary>Save files of the game, addressed by a name in the data folder; failures are logged and reported, never thrown.</summary>
public interface ISaveFileStore
{
    /// <summary>Whether the named file exists (the name may carry options, which are ignored here).</summary>
    bool Exists(string name);

    /// <summary>Writes the record atomically to an address such as "UserData.txt?encrypt=true"; false if it could not.</summary>
    bool Write(string address, ISaveRecord record);

    /// <summary>
    /// Reads the named file into the record, detecting encryption from the file itself. False when the file is
    /// missing or unreadable; an unreadable file is moved aside to "name.bad" and the record is left as it was.
    /// </summary>
    bool TryRead(string name, ISaveRecord record);
}

/// <summary>A parsed save address: a file name relative to the data folder and whether to encrypt it.</summary>
public readonly record struct SaveAddress(string FileName, bool Encrypt)
{
    /// <summary>Parses "name" or "name?encrypt=true|false"; rejects names that could leave the data folder.</summary>
    public static bool TryParse(string? address, out SaveAddress result, out string error)
    {
        result = default;
        if (string.IsNullOrWhiteSpace(address))
        {
            error = "empty save address";
            return false;
        }
        string name = address;
        bool encrypt = false;
        int query = address.IndexOf('?');
        if (query >= 0)
        {
            name = address[..query];
            foreach (var option in address[(query + 1)..].Split('&'))
            {
                int eq = option.IndexOf('=');
                string key = eq < 0 ? option : option[..eq];
                string value = eq < 0 ? "" : option[(eq + 1)..];
                if (key != "encrypt" || !bool.TryParse(value, out encrypt))
                {
                    error = $"unknown save option \"{option}\" in \"{address}\"";
                    return false;
                }
            }
        }
        if (!IsSafeFileName(name, out error))
        {
            error = $"{error} in save address \"{address}\"";
            return false;
        }
        result = new SaveAddress(name, encrypt);
        return true;
    }

    private static bool IsSafeFileName(string name, out string error)
    {
        // Both separators count so that a name means the same folder on every OS.
        if (name.Length == 0 || Path.IsPathRooted(name) || name[0] == '/' || name[0] == '\\' || name.Contains(':'))
        {
            error = "rooted or empty file name";
            return false;
        }
        foreach (var segment in name.Split('/', '\\'))
        {
            if (segment.Length == 0 || segment == "." || segment == ".." || segment.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            {
                error = $"file name segment \"{segment}\" not allowed";
                return false;
            }
        }
        error = "";
        return true;
    }
}
