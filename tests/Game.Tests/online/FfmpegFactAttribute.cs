using Bowling.Game;

namespace Bowling.Game.Tests;

/// <summary>A test that decodes video with the system's ffmpeg: skipped with the reason when it is missing, failed instead when BOWLING_REQUIRE_ALL=1.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public static readonly string? Missing = FfmpegVideoDecoder.FindOnPath() == null ? "ffmpeg is not installed (apt-get install ffmpeg)" : null;

    public FfmpegFactAttribute()
    {
        if (Missing != null && Environment.GetEnvironmentVariable("BOWLING_REQUIRE_ALL") != "1") Skip = Missing;
    }
}
