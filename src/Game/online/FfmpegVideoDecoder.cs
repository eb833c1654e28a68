using System.Diagnostics;
using System.Globalization;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

/// <summary>
/// Video through the system's ffmpeg: a child process reads the address at the video's own rate, loops it, scales it
/// to the board's size and writes raw RGBA frames to a pipe, which a worker thread reads whole. Missing when there is
/// no ffmpeg on PATH.
/// </summary>
public sealed class FfmpegVideoDecoder : IVideoDecoder
{
    private readonly string? executable;

    // Decodes still running when the process ends are ended with it, so no ffmpeg outlives the game.
    private static readonly HashSet<FfmpegFrames> running = [];

    static FfmpegVideoDecoder() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        FfmpegFrames[] left;
        lock (running) left = [.. running];
        foreach (var frames in left) frames.Dispose();
    };

    /// <summary>A decoder on the given ffmpeg, or the one found on PATH.</summary>
    public FfmpegVideoDecoder(string? executable = null) => this.executable = executable ?? FindOnPath();

    public bool IsAvailable => executable != null;

    public string? Missing => executable == null ? "ffmpeg is not installed (apt-get install ffmpeg)" : null;

    public IVideoFrames Open(Uri address, int width, int height)
    {
        if (executable == null) throw new InvalidOperationException(Missing);
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096) throw new ArgumentOutOfRangeException(nameof(width), "a video frame is 1 to 4096 pixels a side");
        return new FfmpegFrames(executable, address, width, height);
    }

    /// <summary>The ffmpeg on PATH, or null.</summary>
    public static string? FindOnPath()
    {
        string name = OperatingSystem.IsWindows() ? "ffmpeg.exe" : "ffmpeg";
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (folder.Length == 0) continue;
            string candidate = Path.Combine(folder, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>One running ffmpeg and the three frame buffers between its pipe and the game thread.</summary>
    private sealed class FfmpegFrames : IVideoFrames
    {
        private readonly Process process;
        private readonly int width, height;
        private readonly object gate = new();
        // The reader fills 'back', then swaps it with 'ready'; the game thread swaps 'ready' with 'front' and copies that.
        private byte[] back, ready, front;
        private bool fresh;
        private volatile string? failure;
        private volatile bool disposed;
        private string lastError = "";

        public FfmpegFrames(string executable, Uri address, int width, int height)
        {
            this.width = width;
            this.height = height;
            int frameBytes = width * height * 4;
            back = new byte[frameBytes];
            ready = new byte[frameBytes];
            front = new byte[frameBytes];
            var start = new ProcessStartInfo(executable)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = false,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            string input = address.IsFile ? address.LocalPath : address.AbsoluteUri;
            foreach (var argument in new[]
            {
                "-hide_banner", "-loglevel", "error", "-nostdin",
                // Only the protocols an advert address can name; nothing the file could point ffmpeg at besides.
                "-protocol_whitelist", "file,http,https,tcp,tls,crypto",
                // At the video's own rate, from the start again at its end.
                "-re", "-stream_loop", "-1",
                "-i", input,
                "-an", "-sn", "-dn",
                "-vf", string.Create(CultureInfo.InvariantCulture, $"scale={width}:{height}:flags=bilinear"),
                "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1",
            })
                start.ArgumentList.Add(argument);
            process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
            process.ErrorDataReceived += (_, e) =>
            {
                if (!string.IsNullOrWhiteSpace(e.Data)) lastError = e.Data.Length > 300 ? e.Data[..300] : e.Data;
            };
            process.BeginErrorReadLine();
            lock (running) running.Add(this);
            var reader = new Thread(ReadFrames) { IsBackground = true, Name = "ffmpeg frames" };
            reader.Start();
        }

        public string? Failure => failure;

        private void ReadFrames()
        {
            try
            {
                var pipe = process.StandardOutput.BaseStream;
                while (!disposed)
                {
                    pipe.ReadExactly(back);
                    lock (gate)
                    {
                        (back, ready) = (ready, back);
                        fresh = true;
                    }
                }
            }
            catch (Exception e) when (e is EndOfStreamException or IOException or ObjectDisposedException or InvalidOperationException)
            {
                if (disposed) return;
                try { process.WaitForExit(2000); }
                catch (Exception) { }
                string code = process.HasExited ? $"exit code {process.ExitCode}" : "its output ended";
                failure = $"ffmpeg stopped ({code}){(lastError.Length > 0 ? ": " + lastError : "")}";
            }
        }

        public bool TryTakeFrame(Texture2D into)
        {
            lock (gate)
            {
                if (!fresh) return false;
                (front, ready) = (ready, front);
                fresh = false;
            }
            into.LoadRgba(width, height, front);
            return true;
        }

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            lock (running) running.Remove(this);
            try
            {
                if (!process.HasExited) process.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
            process.Dispose();
        }
    }
}
