using System.Text.Json;
using Bowling.Engine;

namespace Bowling.Game.Platform;

/// <summary>The service account of this installation as the desktop bridge keeps it in "portal-account.json"; read only here.</summary>
public sealed record PortalAccount(string Uid, string Secret)
{
    public const string FileName = "portal-account.json";

    /// <summary>Largest account file read; a real one is about 200 bytes.</summary>
    public const int MaxFileBytes = 4 * 1024;

    /// <summary>The account in <paramref name="dataDirectory"/>, or null while the bridge has made none (or the file is not one).</summary>
    public static PortalAccount? Read(string dataDirectory)
    {
        string path = Path.Combine(dataDirectory, FileName);
        try
        {
            if (!File.Exists(path)) return null;
            byte[] text;
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            {
                if (stream.Length > MaxFileBytes) return null;
                text = new byte[stream.Length];
                stream.ReadExactly(text);
            }
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            string uid = root.TryGetProperty("uid", out var u) && u.ValueKind == JsonValueKind.String ? u.GetString()! : "";
            string secret = root.TryGetProperty("secret", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : "";
            return IsUid(uid) && IsSecret(secret) ? new PortalAccount(uid, secret) : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // The bridge owns the file and mends it; until then reports wait here.
            Log.Warning($"Service account file \"{path}\" cannot be read ({e.Message}).");
            return null;
        }
    }

    /// <summary>32 lowercase hex digits, as the service makes them.</summary>
    public static bool IsUid(string uid) => uid.Length == 32 && uid.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>43 base64url characters: 32 random bytes.</summary>
    public static bool IsSecret(string secret) =>
        secret.Length == 43 && secret.All(c => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_');

    // Never shows the secret.
    public override string ToString() => $"account {Uid}";
}
