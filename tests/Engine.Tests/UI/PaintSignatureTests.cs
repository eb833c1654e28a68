/*
 * Checks that PaintSignature.Of gives a number that changes when a panel's picture changes and
 * holds when it does not. Board builds a small world-space canvas in its own headless host, and
 * its Signature method collects the canvas's draw items and hashes them under a fixed seed. The
 * change tests take one signature, alter the board and take another. The last two tests call Of
 * directly, to check the seed and the allocations.
 */
using System.Numerics;

namespace Bowling.Engine.Tests.UI;

public class PaintSignatureTests
{
    /// <summary>A world panel as the boards are made: a background, a mark, a digit picture and a raw picture.</summary>
    private sealed class Board : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the host exists by the time the
        /// canvas object is made there.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly Canvas Canvas;
        public readonly Text Mark;
        public readonly Image Digit;
        public readonly RawImage Picture;
        /// <summary>
        /// The textures are kept as fields so that a test can change their contents while the image
        /// goes on pointing at the same texture.
        /// </summary>
        public readonly Texture2D DigitTexture = new(8, 8, "Digit");
        public readonly Texture2D PictureTexture = new(8, 8, "Picture");
        /// <summary>
        /// Reused by each Signature call without being cleared here, so CollectDrawItems has to
        /// replace the old contents; if it appended, an unchanged board would hash a longer list
        /// the second time.
        /// </summary>
        private readonly List<UiDrawItem> items = new();

        public Board()
        {
            Canvas = new GameObject("Board").AddComponent<Canvas>();
            Canvas.RenderMode = CanvasRenderMode.WorldSpace;
            Canvas.ReferenceResolution = new Vector2(400, 200);
            Canvas.GameObject.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.2f);
            Mark = Child("Mark", new Rect(10, 10, 80, 80)).AddComponent<Text>();
            Mark.Content = "X";
            Digit = Child("Digit", new Rect(100, 10, 80, 80)).AddComponent<Image>();
            Digit.Sprite = DigitTexture;
            Picture = Child("Picture", new Rect(200, 10, 80, 80)).AddComponent<RawImage>();
            Picture.Texture = PictureTexture;
            Host.RunFrame();
        }

        /// <summary>
        /// The rect is in canvas units from the canvas's lower-left corner, as the anchor passed to
        /// Place is zero.
        /// </summary>
        private GameObject Child(string name, Rect rect)
        {
            var o = new GameObject(name);
            o.Transform.SetParent(Canvas.Transform, false);
            o.AddComponent<UIRect>().Place(Vector2.Zero, rect.Min, rect.Size);
            return o;
        }

        /// <summary>
        /// The seed stays the same between calls, so a difference between two signatures can come
        /// only from the draw items.
        /// </summary>
        public int Signature()
        {
            Canvas.CollectDrawItems(items);
            return PaintSignature.Of(items, seed: 7);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Each name needs a case in Apply. A name without one would change nothing, and its test would
    /// fail because both signatures match.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "text", "text size", "text colour", "moved", "hidden", "fill", "sprite", "sprite pixels", "raw pixels", "raw part", "alignment",
    };

    private static void Apply(Board b, string change)
    {
        switch (change)
        {
            case "text": b.Mark.Content = "/"; break;
            case "text size": b.Mark.FontSize = 30f; break;
            case "text colour": b.Mark.Color = new Color(1f, 0f, 0f); break;
            // Only the x position differs from the constructor's placing, 12 instead of 10; the
            // size and the text stay.
            case "moved": b.Mark.GetComponent<UIRect>()!.Place(Vector2.Zero, new Vector2(12, 10), new Vector2(80, 80)); break;
            case "hidden": b.Digit.GameObject.SetActive(false); break;
            case "fill": b.Digit.Type = ImageType.Filled; b.Digit.FillAmount = 0.5f; break;
            case "sprite": b.Digit.Sprite = new Texture2D(8, 8, "Other"); break;
            // The sprite reference stays the same here, so the signature must also notice new
            // contents in a texture it has already seen.
            case "sprite pixels": b.DigitTexture.Fill(new Color(1f, 1f, 0f)); b.DigitTexture.Apply(); break;
            // No pixel is altered: Apply alone has to change the signature, so comparing pixel
            // values would not be enough.
            case "raw pixels": b.PictureTexture.Apply(); break;
            case "raw part": b.Picture.UvRect = new Rect(0, 0, 0.5f, 1f); break;
            case "alignment": b.Mark.Alignment = TextAlignment.UpperLeft; break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Anything_that_changes_the_picture_changes_the_signature(string change)
    {
        using var board = new Board();
        int before = board.Signature();
        Apply(board, change);
        Assert.NotEqual(before, board.Signature());
    }

    [Fact]
    public void An_unchanged_panel_keeps_its_signature_even_when_its_texts_are_made_again()
    {
        using var board = new Board();
        int before = board.Signature();
        board.Host.RunFrames(3);
        // The game sets a mark from a freshly built string each roll; equal characters are the same picture.
        board.Mark.Content = new string('X', 1);
        Assert.Equal(before, board.Signature());
        // Going to another mark and back must give the first number again, so the signature
        // depends on the present state and not on how many changes led to it.
        board.Mark.Content = "/";
        board.Mark.Content = "X";
        Assert.Equal(before, board.Signature());
    }

    [Fact]
    public void The_seed_stands_for_the_target_and_the_glyphs()
    {
        using var board = new Board();
        var items = new List<UiDrawItem>();
        board.Canvas.CollectDrawItems(items);
        Assert.NotEqual(PaintSignature.Of(items, 1), PaintSignature.Of(items, 2));
    }

    [Fact]
    public void Taking_a_signature_allocates_nothing()
    {
        using var board = new Board();
        var items = new List<UiDrawItem>();
        board.Canvas.CollectDrawItems(items);
        // One call goes before the measuring, so that first-use costs are not counted.
        PaintSignature.Of(items);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The seed differs on each pass, so the calls are not all repeats of one input.
        for (int i = 0; i < 100; i++) PaintSignature.Of(items, i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
