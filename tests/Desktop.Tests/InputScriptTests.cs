/*
 * Checks the pointer commands of an input script by loading small script files into a headless
 * host. Write puts the lines in a file of the test's temp folder, and InputScript.Load turns it
 * into the runtime's input source. Malformed lines must fail while loading; good ones are played
 * frame by frame and compared with a PointerStroke built from the same points and duration.
 */
using System.Numerics;
using Bowling.Engine;

namespace Bowling.Desktop.Tests;

/// <summary>The pointer lines of an input script: what they read, and a timed stroke played by the clock at any frame rate.</summary>
public sealed class InputScriptTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowling-script-" + Guid.NewGuid().ToString("N"));

    public InputScriptTests() => Directory.CreateDirectory(folder);

    private string Write(params string[] lines)
    {
        string path = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    [Theory]
    [InlineData("0 press 100")]
    [InlineData("0 press 100 200")]
    [InlineData("0 move x,200")]
    [InlineData("0 release now")]
    [InlineData("0 stroke 0.3")]
    [InlineData("0 stroke 0.3 100,200 300")]
    [InlineData("0 stroke -1 100,200 300,400")]
    [InlineData("0 stroke NaN 100,200 300,400")]
    [InlineData("0 stroke 0.3 100,200 Infinity,400")]
    public void A_pointer_line_it_cannot_read_is_an_error_naming_its_line(string line)
    {
        using var host = new HeadlessHost();
        var path = Write("0 scene PlayGame", line);
        var error = Assert.Throws<FormatException>(() => InputScript.Load(host.Runtime, path, _ => { }, new ScriptedInput()));
        Assert.Contains(":2:", error.Message);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_scripted_stroke_is_where_the_clock_says_at_any_frame_rate_and_lets_go_after_its_end(int framesPerSecond)
    {
        using var host = new HeadlessHost(frameSeconds: 1f / framesPerSecond);
        var pointer = new ScriptedInput();
        host.Runtime.InputSource = InputScript.Load(host.Runtime, Write("0.5 press 10,20", "0.5 move 30,40", "0 release",
            "0.5 stroke 0.4 100,100 100,300 200,300"), _ => { }, pointer);
        // The path is 200 px and then 100 px, 300 px in 0.4 s or 750 px a second on average. The
        // 800 / framesPerSecond allowed below is thus about one frame's travel: 13.3 px against
        // 12.5 at 60 frames.
        var path = new PointerStroke([new(100, 100), new(100, 300), new(200, 300)], 0.4);

        Assert.True(host.RunUntil(() => host.Runtime.Input.IsTouching, 2f));
        Assert.Equal(new Vector2(10, 20), host.Runtime.Input.PointerPosition);
        Assert.True(host.RunUntil(() => host.Runtime.Input.PointerPosition == new Vector2(30, 40), 2f));
        Assert.True(host.RunUntil(() => !host.Runtime.Input.IsTouching, 1f));

        Assert.True(host.RunUntil(() => host.Runtime.Input.IsTouching, 2f), "the stroke presses");
        // The stroke is timed from the first frame that shows it pressed, not from the script's
        // start.
        double start = host.Time.UnscaledTimeAsDouble;
        Assert.Equal(path.Start, host.Runtime.Input.PointerPosition);
        while (host.Runtime.Input.IsTouching)
        {
            host.RunFrame();
            double elapsed = host.Time.UnscaledTimeAsDouble - start;
            if (!host.Runtime.Input.IsTouching) break;
            // The pointer is read at the frame's start, a frame behind the clock at most.
            var at = host.Runtime.Input.PointerPosition;
            float behind = Vector2.Distance(at, path.At(elapsed));
            Assert.True(behind <= 800f / framesPerSecond, $"at {elapsed:F3} s the pointer is at {at}, {behind:F1} px from the path");
            // At 30 frames a second the limit is 0.4 + 0.1 = 0.5 s; it also ends the loop if the
            // stroke never lets go.
            Assert.True(elapsed < 0.4 + 3.0 / framesPerSecond, "the stroke let go within a frame or two of its end");
        }
        Assert.Equal(path.End, host.Runtime.Input.PointerPosition);
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
