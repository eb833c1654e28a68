/*
 * Writes recorded rolls and games to bytes with ReplayFormat and checks that reading gives back
 * the same recording or refuses with a reason. The recordings come from one headless game, played
 * on first use and shared by the tests, so they must be treated as read-only. The damage tests
 * patch single fields at fixed byte offsets and then renew the trailing checksum; a change to the
 * byte layout has to be carried into those offsets. The last test skips the byte form and checks
 * the rounding of a single encoded pose.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Bowling.Game.Tests;

/// <summary>The byte form of rolls and games reads back as written and refuses anything damaged, of another version or too large.</summary>
public sealed class ReplayFormatTests
{
    /// <summary>A roll of a real game, recorded from its start.</summary>
    private static readonly Lazy<(RollRecording First, List<RollRecording> All)> played = new(() =>
    {
        // The fixture is disposed when this block returns, so the player's list is copied and only
        // recordings leave it. Lazy runs the block once, which spares the tests from simulating
        // the four rolls again.
        using var game = new ReplayFixture(8);
        game.PlayRolls(4);
        return (game.Recorder.rolls[0], game.Player.gameRolls.ToList());
    });

    private static void AssertSame(RollRecording expected, RollRecording actual)
    {
        // SampleCount is compared here, before the loops below use the expected count to index
        // both recordings.
        Assert.Equal((expected.IsLeftLane, expected.Frame, expected.Roll, expected.Pins, expected.Mark, expected.StartPins, expected.StandingPins, expected.Origin, expected.SampleCount),
            (actual.IsLeftLane, actual.Frame, actual.Roll, actual.Pins, actual.Mark, actual.StartPins, actual.StandingPins, actual.Origin, actual.SampleCount));
        for (int s = 0; s < expected.SampleCount; s++)
            for (int body = 0; body < RollRecording.bodyCount; body++)
            {
                Assert.Equal(expected.IsVisible(s, body), actual.IsVisible(s, body));
                // Compared without a tolerance: rounding belongs to the recording step, so writing
                // and reading must not add any more.
                Assert.Equal(expected.Pose(s, body), actual.Pose(s, body));
            }
    }

    [Fact]
    public void A_recorded_roll_reads_back_as_it_was()
    {
        var roll = played.Value.First;
        // The refusal text doubles as the assertion message, so a failure names what the reader
        // objected to.
        Assert.True(ReplayFormat.TryReadRoll(ReplayFormat.WriteRoll(roll), out var back, out var problem), problem);
        AssertSame(roll, back!);
    }

    [Fact]
    public void A_game_reads_back_roll_by_roll()
    {
        var rolls = played.Value.All;
        Assert.True(ReplayFormat.TryReadGame(ReplayFormat.WriteGame(rolls), out var back, out var problem), problem);
        Assert.Equal(rolls.Count, back.Count);
        for (int i = 0; i < rolls.Count; i++) AssertSame(rolls[i], back[i]);
        // An empty game is a game too.
        Assert.True(ReplayFormat.TryReadGame(ReplayFormat.WriteGame([]), out var none, out _));
        Assert.Empty(none);
    }

    [Fact]
    public void A_read_back_roll_plays()
    {
        using var game = new ReplayFixture(3);
        Assert.True(ReplayFormat.TryReadRoll(ReplayFormat.WriteRoll(played.Value.First), out var back, out _));
        game.Bot.Enabled = false;
        game.Player.Play(back!);
        Assert.Same(back, game.Player.Playing);
        // Playing turns null once the replay is over. The limit leaves slack over the recorded
        // length: a roll of 5 seconds may take up to 12.
        Assert.True(game.Host.RunUntil(() => game.Player.Playing == null, 2 * back!.Duration + 2));
    }

    /// <summary>Ways to damage a roll's bytes; true when the check is rewritten after, so the field's own check must catch it.</summary>
    public static TheoryData<string> Damages() =>
    [
        "flipped byte", "cut short", "one byte more", "empty", "other magic", "next version", "frame 11", "roll 0", "pins 11",
        "pin mask 11 bits", "mark Q", "mark too long", "rate 30", "samples beyond the bytes", "samples over a minute",
        "visibility bit 12", "moved bit 12", "origin NaN", "origin far away", "unknown flag", "too large",
    ];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_roll_is_refused(string damage)
    {
        var bytes = Damage(ReplayFormat.WriteRoll(played.Value.First), damage);
        Assert.False(ReplayFormat.TryReadRoll(bytes, out var roll, out var problem));
        Assert.Null(roll);
        Assert.NotEmpty(problem);
    }

    private static byte[] Damage(byte[] good, string damage)
    {
        var b = (byte[])good.Clone();
        // Stays true for the cases that patch a field: the checksum then matches again and the
        // refusal has to come from the field's own check. Cases that return early skip the
        // rewrite.
        bool recheck = true;
        switch (damage)
        {
            case "flipped byte": b[b.Length / 2] ^= 0x10; recheck = false; break;
            case "cut short": return b[..^9];
            case "one byte more": return [.. b, 0];
            case "empty": return [];
            case "other magic": b[0] = (byte)'X'; break;
            case "next version": b[3] = ReplayFormat.version + 1; break;
            case "unknown flag": b[4] = 2; break;
            case "frame 11": b[5] = 11; break;
            case "roll 0": b[6] = 0; break;
            case "pins 11": b[7] = 11; break;
            // 0x7FF sets bits 0 to 10, one more than ten pins can use.
            case "pin mask 11 bits": BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(11), 0x7FF); break;
            case "mark Q": b[29] = (byte)'Q'; break;
            case "mark too long": b[8] = ReplayFormat.maxMarkLength + 1; break;
            case "origin NaN": BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(13), float.NaN); break;
            // A finite number, so a test for NaN alone would let it through; this needs a range
            // check.
            case "origin far away": BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(21), 1e9f); break;
            case "rate 30": b[25] = 30; break;
            // Claims one sample more than was written while the byte count stays the same.
            case "samples beyond the bytes": BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(26), (ushort)(BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(26)) + 1)); break;
            case "samples over a minute": BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(26), RollRecording.maxSamples + 1); break;
            // Sample data starts behind the mark, at 29 plus the mark's length. It opens with the
            // visibility mask and then the moved mask, two bytes each with the low byte first, so
            // 0x10 in a high byte is bit 8 + 4 = 12. With a one-letter mark those high bytes sit
            // at 31 and 33.
            case "visibility bit 12": b[29 + b[8] + 1] |= 0x10; break;
            case "moved bit 12": b[29 + b[8] + 3] |= 0x10; break;
            case "too large": return new byte[ReplayFormat.maxRollBytes + 1];
            // A name listed in Damages without a case here throws, instead of passing undamaged
            // bytes on.
            default: throw new ArgumentException(damage);
        }
        // The checksum covers everything but the last four bytes, which hold it in little-endian
        // order.
        if (recheck) BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(b.Length - 4), ReplayFormat.Crc32(b.AsSpan(0, b.Length - 4)));
        return b;
    }

    [Theory]
    [InlineData("flipped byte")]
    [InlineData("roll count over the limit")]
    [InlineData("roll length past the end")]
    [InlineData("negative roll length")]
    [InlineData("bytes after the last roll")]
    [InlineData("damaged roll inside")]
    [InlineData("cut short")]
    public void A_damaged_game_is_refused(string damage)
    {
        var good = ReplayFormat.WriteGame(played.Value.All);
        var b = (byte[])good.Clone();
        bool recheck = true;
        switch (damage)
        {
            case "flipped byte": b[b.Length / 3] ^= 0x01; recheck = false; break;
            // The game header has its roll count at 4; the first roll's length follows at 6 and
            // that roll's bytes start at 10.
            case "roll count over the limit": BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), ReplayFormat.maxRollsPerGame + 1); break;
            // A roll as long as the whole array cannot fit, since ten bytes already lie before it.
            case "roll length past the end": BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(6), b.Length); break;
            case "negative roll length": BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(6), -5); break;
            // Drops the old checksum, appends three stray bytes and leaves four zeros as room for
            // the checksum written below.
            case "bytes after the last roll": b = [.. b[..^4], 1, 2, 3, 0, 0, 0, 0]; break;
            // Offset 15 is the 6-byte header, the 4-byte length and then byte 5 of the first roll,
            // its frame number. Only the outer checksum is renewed, so the game passes that check
            // and the roll inside must be refused.
            case "damaged roll inside": b[6 + 4 + 5] = 12; break;
            case "cut short": b = b[..20]; recheck = false; break;
        }
        if (recheck) BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(b.Length - 4), ReplayFormat.Crc32(b.AsSpan(0, b.Length - 4)));
        Assert.False(ReplayFormat.TryReadGame(b, out var rolls, out var problem));
        Assert.Empty(rolls);
        Assert.NotEmpty(problem);
    }

    [Fact]
    public void A_game_over_the_size_limit_is_refused_before_it_is_read()
    {
        // Six header bytes, the largest number of rolls at their largest size with a length each,
        // and four checksum bytes would just fit; the 5 makes it one byte too long. Expecting "too
        // large" for an array of zeros shows that size is judged before content.
        var huge = new byte[6 + ReplayFormat.maxRollsPerGame * (4 + ReplayFormat.maxRollBytes) + 5];
        Assert.False(ReplayFormat.TryReadGame(huge, out _, out var problem));
        Assert.Equal("too large", problem);
    }

    [Fact]
    public void Quantised_poses_stay_within_their_grid()
    {
        var origin = new Vector3(-1.88f, 0f, 14f);
        var data = new short[RollRecording.shortsPerSample];
        // Relative to the origin this is about 102.9, 190.49 and 7043.7 millimetres. Rounding to
        // the nearest millimetre is off by at most 0.49, within the half millimetre allowed below,
        // while cutting off the fraction would miss by 0.9 on X.
        var position = new Vector3(-1.7771f, 0.19049f, 21.0437f);
        var rotation = Quaternion.Normalize(new Quaternion(0.3f, -0.5f, 0.1f, -0.8f));
        RollRecording.Encode(data, 3, position, rotation, origin);
        // The first short of a sample is its visibility mask. Bit 3 shows body 3 and leaves body 0
        // hidden, as the last two asserts expect.
        data[0] = 1 << 3;
        var roll = new RollRecording(true, 1, 1, 0, "-", RollRecording.fullRack, RollRecording.fullRack, origin, data, 1);
        var (p, q) = roll.Pose(0, 3);
        Assert.True(MathF.Abs(p.X - position.X) <= 0.0005f && MathF.Abs(p.Y - position.Y) <= 0.0005f && MathF.Abs(p.Z - position.Z) <= 0.0005f);
        // -q is the same turn as q.
        Assert.True(ReplayFixture.Angle(rotation, q) < 0.001f);
        Assert.True(roll.IsVisible(0, 3));
        Assert.False(roll.IsVisible(0, 0));
    }
}
