/*
 * Checks that a game played in the window really produces sound. The test starts a private sound
 * server, then a recorder on its monitor, then the game, all three pointed at the same socket
 * through one set of environment variables. Afterwards it stops the recorder and the server, and
 * PeakOf scans the finished WAV file for its loudest sample. The order matters: each program needs
 * the one before it to be running.
 */
using System.Diagnostics;

namespace Bowling.EndToEnd.Tests;

/// <summary>
/// What the game plays, recorded without a sound card: a private sound server with a silent output
/// whose monitor is recorded to a WAV file while the real executable runs.
/// </summary>
public sealed class SoundTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowling-sound-" + Guid.NewGuid().ToString("N")[..8]);

    [SoundFact]
    public void A_game_in_the_window_is_heard_on_the_sound_output()
    {
        if (WindowTools.SoundMissing != null) Assert.Fail($"BOWLING_REQUIRE_ALL=1, but {WindowTools.SoundMissing}.");
        Directory.CreateDirectory(folder);
        string runtimeDir = Path.Combine(folder, "run"), socket = Path.Combine(runtimeDir, "native"), wav = Path.Combine(folder, "heard.wav");
        Directory.CreateDirectory(runtimeDir);
        // Server, recorder and game all receive these variables, which keeps them on this test's
        // socket rather than a sound server of the user's session.
        var env = new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = runtimeDir, ["PULSE_SERVER"] = "unix:" + socket };

        // The silent output first, so it is there (and the default) once the socket answers.
        using var server = Start(WindowTools.Tool("pulseaudio")!, env, "-n", "--daemonize=no", "--exit-idle-time=-1",
            "--load=module-null-sink sink_name=heard", $"--load=module-native-protocol-unix auth-anonymous=1 socket={socket}");
        Assert.True(SpinWait.SpinUntil(() => File.Exists(socket), TimeSpan.FromSeconds(10)), "the sound server did not start");
        using var recorder = Start(WindowTools.Tool("parec")!, env, "-d", "heard.monitor", "--file-format=wav", wav);
        // Gives the recorder half a second to connect before the game starts.
        Thread.Sleep(500);
        try
        {
            var (code, output) = BowlingProcess.RunInWindow(env, "--scene", "PlayGame", "--style", "single", "--autoplay",
                "--data-dir", Path.Combine(folder, "data"), "--quit-after", "8");
            Assert.True(code == 0, $"bowling exited with {code}:\n{output}");
            Assert.DoesNotContain("runs silent", output);
        }
        finally
        {
            // The recorder goes first, while its server still answers, and both are down before
            // the WAV file is read.
            Stop(recorder);
            Stop(server);
        }

        float peak = PeakOf(wav);
        // On the 16-bit scale 0.01 is a sample of about 328 out of 32768.
        Assert.True(peak > 0.01f, $"the recording's peak is {peak:F4}: nothing was heard");
    }

    private static Process Start(string file, Dictionary<string, string> env, params string[] arguments)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        foreach (var (k, v) in env) start.Environment[k] = v;
        var process = Process.Start(start)!;
        // The empty handlers discard the text, but reading it keeps a full pipe from blocking a
        // long-running child.
        process.ErrorDataReceived += (_, _) => { };
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return process;
    }

    private static void Stop(Process process)
    {
        if (process.HasExited) return;
        // An interrupt lets the recorder finish its file's header.
        Process.Start("kill", ["-INT", process.Id.ToString()])?.WaitForExit();
        // A process that ignores the interrupt for five seconds is killed with its children.
        if (!process.WaitForExit(5000)) process.Kill(entireProcessTree: true);
    }

    /// <summary>Largest sample of a 16-bit PCM WAV file, 0 to 1.</summary>
    private static float PeakOf(string wav)
    {
        var bytes = File.ReadAllBytes(wav);
        // The chunks start after the 12-byte RIFF header. Each has a 4-byte name and a 4-byte
        // length before its content, so a 16-byte format chunk at 12 moves the search to 12 + 8 +
        // 16 = 36, and samples found there begin at 44.
        int data = 12;
        while (data + 8 <= bytes.Length && !(bytes[data] == 'd' && bytes[data + 1] == 'a' && bytes[data + 2] == 't' && bytes[data + 3] == 'a'))
            data += 8 + BitConverter.ToInt32(bytes, data + 4);
        int peak = 0;
        // The cast to int comes before Abs because the absolute value of -32768 does not fit in a
        // short and would throw.
        for (int i = data + 8; i + 1 < bytes.Length; i += 2) peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(bytes, i)));
        return peak / 32768f;
    }

    public void Dispose()
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
