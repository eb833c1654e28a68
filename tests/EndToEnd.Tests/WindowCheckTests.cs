/*
 * Checks what the real window draws against what the engine's own camera predicts. WindowCheckRun
 * launches the game once, on the first request for its screenshot, and xUnit hands that same
 * instance to the tests of WindowCheckTests as a class fixture. The tests find the expected place
 * of a box or panel with Projected, which loads the same scene in a headless host, and then count
 * matching pixels around it. World and interface coordinates count rows from the bottom and
 * screenshots from the top, so each conversion subtracts from the height.
 */
using System.Numerics;
using Bowling.Desktop;
using Bowling.Engine;

namespace Bowling.EndToEnd.Tests;

/// <summary>One run of the WindowCheck scene in a real window, shared by the tests that read its screenshot.</summary>
public sealed class WindowCheckRun : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowling-window-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Lazy runs Take once and also keeps an exception it throws, so after a failed launch the
    /// remaining tests fail with the same error instead of starting the game again.
    /// </summary>
    private readonly Lazy<Screenshot> shot;

    public WindowCheckRun() => shot = new Lazy<Screenshot>(Take);

    /// <summary>
    /// Empty until Shot has been read, because Take fills it.
    /// </summary>
    public string Output { get; private set; } = "";

    public Screenshot Shot => shot.Value;

    private Screenshot Take()
    {
        if (WindowTools.Missing != null) Assert.Fail($"BOWLING_REQUIRE_ALL=1, but {WindowTools.Missing}.");
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "window-check.png");
        var (code, output) = BowlingProcess.RunInWindow("--scene", WindowCheckScene.Name, "--screenshot-at", "1", file, "--quit-after", "2",
            "--data-dir", Path.Combine(folder, "data"), "--seed", "7");
        // Stored before the checks, so the text is kept even when one of them fails.
        Output = output;
        Assert.True(code == 0, $"bowling exited with {code}:\n{output}");
        Assert.True(File.Exists(file), $"no screenshot was written:\n{output}");
        return Screenshot.Load(file);
    }

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}

/// <summary>What the window shows of the WindowCheck scene: boxes where the camera sees them, the right of the world on the right, text drawn.</summary>
public sealed class WindowCheckTests(WindowCheckRun run) : IClassFixture<WindowCheckRun>
{
    /// <summary>
    /// The expected size of the screenshot. Projected gives the headless host the same size, as
    /// otherwise its pixel positions would not match the picture.
    /// </summary>
    private const int Width = 1280, Height = 720;

    /// <summary>
    /// The channel must be fairly strong and more than twice each of the others, which allows for
    /// shading: (120, 50, 40) is red, (120, 70, 40) is not.
    /// </summary>
    private static bool IsRed(Raylib_cs.Color c) => c.R > 90 && c.R > 2 * c.G && c.R > 2 * c.B;
    private static bool IsBlue(Raylib_cs.Color c) => c.B > 90 && c.B > 2 * c.R && c.B > 2 * c.G;
    private static bool IsBright(Raylib_cs.Color c) => c.R > 170 && c.G > 170 && c.B > 170;

    /// <summary>Where the engine's own camera puts a world point, in window pixels with rows from the top.</summary>
    private static Vector2 Projected(Vector3 world)
    {
        // A fresh host is built for each call. The screen size is set before the scene loads, and
        // one frame runs before the camera is asked.
        using var host = new HeadlessHost();
        host.Input.ScreenWidth = Width;
        host.Input.ScreenHeight = Height;
        WindowCheckScene.Register(host.Runtime);
        host.LoadScene(WindowCheckScene.Name);
        host.RunFrame();
        var p = Camera.MainFor(host.Runtime)!.WorldToScreenPoint(world);
        // Turns a height from the bottom into a row from the top: 500 becomes 720 - 500 = 220.
        return new Vector2(p.X, Height - p.Y);
    }

    public static TheoryData<string, bool> Boxes => new()
    {
        { "Red Box", true },
        { "Blue Box", false },
    };

    [WindowTheory]
    [MemberData(nameof(Boxes))]
    public void A_box_shows_its_colour_where_the_camera_projects_it_on_its_own_side(string box, bool onTheRight)
    {
        var shot = run.Shot;
        Assert.Equal((Width, Height), (shot.Width, shot.Height));
        Func<Raylib_cs.Color, bool> colour = box == "Red Box" ? IsRed : IsBlue;
        var centre = Projected(box == "Red Box" ? WindowCheckScene.RedBoxCentre : WindowCheckScene.BlueBoxCentre);
        // Checks the prediction itself first: if the camera mirrored the world as the drawing did,
        // the pixel counts alone would agree.
        Assert.Equal(onTheRight, centre.X > Width / 2f);

        int x = (int)centre.X, y = (int)centre.Y;
        // The square is 20 by 20 pixels, so 380 of 400 leaves 5 percent for edges and shading.
        int near = shot.Count(x - 10, y - 10, x + 10, y + 10, colour);
        Assert.True(near >= 380, $"{box}: {near} of 400 pixels around its projected centre ({x}, {y}) have its colour.");

        // Mirrored drawing would put the box on the other half of the picture.
        int right = shot.Count(Width / 2, 0, Width, Height, colour), left = shot.Count(0, 0, Width / 2, Height, colour);
        // Adding 1 keeps the bound above zero: with no pixels on the wrong side, the right side
        // still needs more than 20.
        Assert.True(onTheRight ? right > 20 * (left + 1) : left > 20 * (right + 1), $"{box}: {left} pixels left of centre, {right} right.");
    }

    [WindowFact]
    public void A_panel_facing_the_player_shows_over_a_box_that_stands_in_front_of_it()
    {
        var shot = run.Shot;
        // The line of sight to the panel's centre passes through the red box first.
        var eye = WindowCheckScene.CameraPosition;
        // Not normalised, so that fraction 0 along it is the eye and 1 is the panel's centre, as
        // HitsBox expects.
        var toPanel = WindowCheckScene.FacingPanelCentre - eye;
        // Guards the scene's layout: if the box were moved out of the way, the pixel check below
        // would prove nothing about drawing order.
        Assert.True(HitsBox(eye, toPanel, WindowCheckScene.RedBoxCentre, 0.5f), "the box does not stand between the eye and the panel");

        var centre = Projected(WindowCheckScene.FacingPanelCentre);
        int x = (int)centre.X, y = (int)centre.Y;
        var c = WindowCheckScene.FacingPanelColor;
        // The scene's colour channels run from 0 to 1 and the screenshot's from 0 to 255, hence
        // the scaling; each may differ by less than 40.
        bool IsPanel(Raylib_cs.Color p) => Math.Abs(p.R - c.R * 255) < 40 && Math.Abs(p.G - c.G * 255) < 40 && Math.Abs(p.B - c.B * 255) < 40;
        int shown = shot.Count(x - 5, y - 5, x + 5, y + 5, IsPanel);
        Assert.True(shown >= 95, $"{shown} of 100 pixels around the panel's centre ({x}, {y}) show it");
    }

    /// <summary>Whether the segment from <paramref name="from"/> along <paramref name="along"/> passes through a cube.</summary>
    private static bool HitsBox(Vector3 from, Vector3 along, Vector3 centre, float half)
    {
        // The part of the segment still inside the cube, as fractions of its length. Each axis
        // narrows it, and starting from 0 to 1 excludes hits behind the eye or beyond the panel.
        float enter = 0f, leave = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? from.X : axis == 1 ? from.Y : from.Z, d = axis == 0 ? along.X : axis == 1 ? along.Y : along.Z;
            float lo = (axis == 0 ? centre.X : axis == 1 ? centre.Y : centre.Z) - half, hi = lo + 2f * half;
            // A segment parallel to this pair of faces cannot cross them, so it misses if it
            // starts outside and is otherwise unrestricted; this also avoids dividing by nearly
            // zero.
            if (MathF.Abs(d) < 1e-6f) { if (o < lo || o > hi) return false; continue; }
            // From 0 with a step of 10, faces at 4 and 5 give 0.4 and 0.5. A negative direction
            // swaps the two, which the Min and Max below put in order.
            float t0 = (lo - o) / d, t1 = (hi - o) / d;
            enter = MathF.Max(enter, MathF.Min(t0, t1));
            leave = MathF.Min(leave, MathF.Max(t0, t1));
        }
        // If one axis is left before another is entered, the ranges do not overlap and the segment
        // misses; touching an edge counts as a hit.
        return enter <= leave;
    }

    [WindowFact]
    public void The_greeting_line_draws_glyphs_across_its_three_scripts_on_a_dark_sky()
    {
        var shot = run.Shot;
        var r = WindowCheckScene.GreetingRect;
        // The rectangle's Y is its lower edge measured from the bottom: with Y 600 and height 40,
        // the rows run from 80 to 120.
        int top = (int)(Height - (r.Y + r.Height)), bottom = (int)(Height - r.Y);
        int inLine = shot.Count((int)r.X, top, (int)(r.X + r.Width), bottom, IsBright);
        Assert.True(inLine > 1500, $"only {inLine} bright pixels in the greeting line.\n{run.Output}");

        // The centred line reaches well to both sides: Latin on the left, Han (the fallback face) on the right.
        int mid = (int)(r.X + r.Width / 2);
        // Both samples are 80 columns wide and start 120 from the middle, so text that stops short
        // on either side fails even if the total above is reached.
        int leftQuarter = shot.Count(mid - 200, top, mid - 120, bottom, IsBright);
        int rightQuarter = shot.Count(mid + 120, top, mid + 200, bottom, IsBright);
        Assert.True(leftQuarter > 100 && rightQuarter > 100, $"left of the line {leftQuarter}, right {rightQuarter} bright pixels.");

        // Covers everything left of the line down to its lower edge, less a 10-pixel margin; one
        // bright pixel there is enough to fail.
        int sky = shot.Count(0, 0, (int)r.X - 10, bottom, IsBright);
        Assert.True(sky == 0, $"{sky} bright pixels in the sky beside the line.");
    }
}
