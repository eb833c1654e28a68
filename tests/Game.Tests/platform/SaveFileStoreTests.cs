/*
 * Exercises SaveFileStore on real files: round trips, damaged files, encryption and names that
 * leave the folder. Records write and read their own fields in sequence, so Mixed serves as the
 * normal record and TextOnly as one with a different layout. Failures are expected as a false
 * result with a log entry, not as an exception, and an unreadable file is moved to a .bad name
 * beside the original.
 */
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game.Tests;

public class SaveFileStoreTests
{
    /// <summary>One value of each type, so a mix-up of order or type shows.</summary>
    private sealed class Mixed : ISaveRecord
    {
        public int Number;
        public string Text = "";
        public float Ratio;
        public bool Flag;

        /// <summary>
        /// Read must take the fields in this same order.
        /// </summary>
        public void Write(SaveWriter w)
        {
            w.WriteInt32(Number);
            w.WriteString(Text);
            w.WriteFloat(Ratio);
            w.WriteBool(Flag);
        }

        public void Read(SaveReader r)
        {
            Number = r.ReadInt32();
            Text = r.ReadString();
            Ratio = r.ReadFloat();
            Flag = r.ReadBool();
        }
    }

    /// <summary>Reads a string where the others wrote an int.</summary>
    private sealed class TextOnly : ISaveRecord
    {
        /// <summary>
        /// The start value shows whether a failed read changed the record.
        /// </summary>
        public string Text = "kept";
        public void Write(SaveWriter w) => w.WriteString(Text);
        public void Read(SaveReader r) => Text = r.ReadString();
    }

    /// <summary>
    /// No value is its type's default, so a field that is not restored shows.
    /// </summary>
    private static Mixed Sample() => new() { Number = -7, Text = "한글 and ünïcode", Ratio = 0.25f, Flag = true };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RoundTripsEveryValueTypeAndDetectsEncryptionFromTheFile(bool encrypt)
    {
        using var folder = new TempDataFolder();
        using var host = folder.StartGame();
        var store = GameContext.Current.SaveFiles;

        Assert.True(store.Write("slot.dat" + (encrypt ? "?encrypt=true" : ""), Sample()));

        var back = new Mixed();
        // A fresh store reads without an encrypt option in either case, so whether to decrypt must
        // come from the file itself.
        Assert.True(new SaveFileStore(folder.Root, new BuildSettings().SavePassword).TryRead("slot.dat", back));
        Assert.Equivalent(Sample(), back);
        byte[] file = File.ReadAllBytes(folder.PathOf("slot.dat"));
        Assert.Equal("BSAV"u8.ToArray(), file[..4]);
        // The text can be found in the raw bytes only when the file is plain.
        Assert.Equal(!encrypt, file.AsSpan().IndexOf("ünïcode"u8) >= 0);
        // The temp file of the atomic write is gone.
        Assert.Equal(["slot.dat"], Directory.GetFiles(folder.Root).Select(Path.GetFileName));
    }

    /// <summary>
    /// The first three spoil the bytes: the last three cut off, the last one flipped, the content
    /// replaced. The fourth leaves the file intact and reads it with a record that expects a string
    /// first.
    /// </summary>
    public static TheoryData<string, Action<string>, ISaveRecord> UnreadableFiles => new()
    {
        { "truncated", path => File.WriteAllBytes(path, File.ReadAllBytes(path)[..^3]), new Mixed() },
        { "checksum", path => TempDataFolder.FlipByte(path, ^1), new Mixed() },
        { "no format tag", path => File.WriteAllText(path, "best=300"), new Mixed() },
        { "other layout", _ => { }, new TextOnly() },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void UnreadableFileIsLoggedAndSetAsideReplacingAnOlderBadFile(string damage, Action<string> spoil, ISaveRecord reader)
    {
        using var folder = new TempDataFolder();
        using var host = folder.StartGame();
        var store = GameContext.Current.SaveFiles;
        string path = folder.PathOf("slot.dat");
        store.Write("slot.dat", Sample());
        // An older .bad file is already there, so setting the new one aside must overwrite it.
        File.WriteAllText(path + ".bad", "older");
        spoil(path);
        // Taken after the damage, to prove that the file is kept byte for byte.
        byte[] spoiled = File.ReadAllBytes(path);

        Assert.False(store.TryRead("slot.dat", reader), damage);

        Assert.True(host.LogContains("slot.dat", LogLevel.Warning));
        Assert.False(File.Exists(path));
        Assert.Equal(spoiled, File.ReadAllBytes(path + ".bad"));
        if (reader is TextOnly t) Assert.Equal("kept", t.Text);
    }

    [Fact]
    public void AnAddressAskingForEncryptionRefusesAPlainFile()
    {
        using var folder = new TempDataFolder();
        using var host = folder.StartGame();
        var store = GameContext.Current.SaveFiles;
        store.Write("slot.dat", Sample());

        // The option is a demand when reading: a plain file is refused and set aside even though
        // it is undamaged.
        Assert.False(store.TryRead("slot.dat?encrypt=true", new Mixed()));
        Assert.True(File.Exists(folder.PathOf("slot.dat.bad")));
    }

    [Theory]
    [InlineData("../escape.dat")]
    [InlineData("{root}/escape.dat")]
    public void NamesOutsideTheDataFolderAreRefusedAndLogged(string address)
    {
        using var folder = new TempDataFolder();
        // Attribute arguments must be constants, so the absolute path is filled in here.
        address = address.Replace("{root}", folder.Root);
        using var host = folder.StartGame();
        // The store's root is a subfolder, so "../escape.dat" would land in the temporary folder,
        // where the final search would find it.
        var store = new SaveFileStore(folder.PathOf("data"), "pw");

        Assert.False(store.Write(address, Sample()));
        Assert.False(store.Exists(address));
        Assert.False(store.TryRead(address, new Mixed()));
        Assert.True(host.LogContains("escape.dat", LogLevel.Error));
        Assert.Empty(Directory.GetFiles(folder.Root, "*", SearchOption.AllDirectories));
    }
}
