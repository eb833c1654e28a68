using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Bowling.Game.Platform;

/// <summary>
/// The on-disk layout of a save file. Every file starts with the tag "BSAV", a version byte and a mode byte.
/// Plain (mode 0): SHA-256 of the payload (32), payload.
/// Encrypted (mode 1): key iterations (int32 LE), salt (16), nonce (12), tag (16), AES-GCM ciphertext;
/// the bytes before the tag are authenticated too, so a changed salt or count fails like a changed payload.
/// </summary>
internal static class SaveFileFormat
{
    public const byte Version = 1;
    public const byte ModePlain = 0;
    public const byte ModeEncrypted = 1;

    /// <summary>PBKDF2-SHA-256 rounds for new files; the key is derived once per salt and cached by the store.</summary>
    public const int KeyIterations = 200_000;

    // Bounds on what a file may ask for, so a hostile file cannot make a read hang or exhaust memory.
    public const int MinKeyIterations = 100_000;
    public const int MaxKeyIterations = 2_000_000;
    public const int MaxFileBytes = 4 * 1024 * 1024;

    public const int SaltBytes = 16;
    public const int NonceBytes = 12;
    public const int TagBytes = 16;
    public const int KeyBytes = 32;

    private static ReadOnlySpan<byte> Magic => "BSAV"u8;
    private const int PreambleBytes = 6;
    private const int HashBytes = 32;
    private const int AuthenticatedHeaderBytes = PreambleBytes + 4 + SaltBytes + NonceBytes;
    private const int EncryptedHeaderBytes = AuthenticatedHeaderBytes + TagBytes;

    public static byte[] EncodePlain(byte[] payload)
    {
        var file = new byte[PreambleBytes + HashBytes + payload.Length];
        WritePreamble(file, ModePlain);
        SHA256.HashData(payload, file.AsSpan(PreambleBytes, HashBytes));
        payload.CopyTo(file.AsSpan(PreambleBytes + HashBytes));
        return file;
    }

    public static byte[] EncodeEncrypted(byte[] payload, SaveKey key)
    {
        var file = new byte[EncryptedHeaderBytes + payload.Length];
        WritePreamble(file, ModeEncrypted);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(PreambleBytes, 4), key.Iterations);
        key.Salt.CopyTo(file.AsSpan(PreambleBytes + 4, SaltBytes));
        var nonce = file.AsSpan(PreambleBytes + 4 + SaltBytes, NonceBytes);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key.Key, TagBytes);
        aes.Encrypt(nonce, payload, file.AsSpan(EncryptedHeaderBytes), file.AsSpan(AuthenticatedHeaderBytes, TagBytes),
            file.AsSpan(0, AuthenticatedHeaderBytes));
        return file;
    }

    /// <summary>Checks the file and returns its payload; <paramref name="deriveKey"/> gives the key for a salt and count.</summary>
    public static byte[] Decode(byte[] file, Func<byte[], int, SaveKey> deriveKey, out bool encrypted)
    {
        if (file.Length < PreambleBytes || !file.AsSpan(0, 4).SequenceEqual(Magic))
            throw new SaveFormatException("not a save file (format tag missing)");
        if (file[4] != Version) throw new SaveFormatException($"save format version {file[4]} is not known");
        encrypted = file[5] == ModeEncrypted;
        if (file[5] == ModePlain)
        {
            if (file.Length < PreambleBytes + HashBytes) throw new SaveFormatException("save file ends early");
            var payload = file.AsSpan(PreambleBytes + HashBytes).ToArray();
            Span<byte> hash = stackalloc byte[HashBytes];
            SHA256.HashData(payload, hash);
            if (!hash.SequenceEqual(file.AsSpan(PreambleBytes, HashBytes))) throw new SaveFormatException("checksum mismatch");
            return payload;
        }
        if (file[5] != ModeEncrypted) throw new SaveFormatException($"save mode {file[5]} is not known");
        if (file.Length < EncryptedHeaderBytes) throw new SaveFormatException("save file ends early");
        int iterations = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(PreambleBytes, 4));
        if (iterations < MinKeyIterations || iterations > MaxKeyIterations)
            throw new SaveFormatException($"key iteration count {iterations} out of bounds");
        byte[] salt = file.AsSpan(PreambleBytes + 4, SaltBytes).ToArray();
        var key = deriveKey(salt, iterations);
        var plain = new byte[file.Length - EncryptedHeaderBytes];
        using var aes = new AesGcm(key.Key, TagBytes);
        try
        {
            aes.Decrypt(file.AsSpan(PreambleBytes + 4 + SaltBytes, NonceBytes), file.AsSpan(EncryptedHeaderBytes),
                file.AsSpan(AuthenticatedHeaderBytes, TagBytes), plain, file.AsSpan(0, AuthenticatedHeaderBytes));
        }
        catch (AuthenticationTagMismatchException)
        {
            throw new SaveFormatException("authentication failed (changed file or wrong password)");
        }
        return plain;
    }

    private static void WritePreamble(Span<byte> file, byte mode)
    {
        Magic.CopyTo(file);
        file[4] = Version;
        file[5] = mode;
    }
}

/// <summary>A key derived from the save password for one salt and iteration count.</summary>
internal sealed record SaveKey(byte[] Salt, int Iterations, byte[] Key)
{
    public static SaveKey Derive(string password, byte[] salt, int iterations) =>
        new(salt, iterations, Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, SaveFileFormat.KeyBytes));

    public bool Matches(byte[] salt, int iterations) => iterations == Iterations && salt.AsSpan().SequenceEqual(Salt);
}
