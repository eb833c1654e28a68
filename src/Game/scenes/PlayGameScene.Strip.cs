/*
 * Builds the score strip with its status line and deck diagram on one screen canvas and the
 * first-game hint on another, and stores the elements in ScoreStrip and FirstGameHint, which fill
 * them in during play. BuildStrip makes a one-sheet and a two-sheet block on the same spot, both
 * through FrameNumbers and StripSheet, so their frames line up. ScoreStrip must already hold its
 * sheets and arrays, since only their entries are set here. TopLeft lets the layout count
 * downwards from the parent's top-left corner.
 */
using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game;

// The on-screen score sheet: a strip of the boards' grid along the top of the window, the status line and the
// deck diagram under it. Sizes are canvas units of a 720-line screen canvas, so at 1280×720 a unit is a pixel.
public static partial class PlayGameScene
{
    /// <summary>
    /// The tenth frame is wider because it holds three roll cells instead of two. A sheet is 9 × 92
    /// + 128 = 956 units wide, 1088 with the name column, which fits a 1280-unit canvas with the
    /// margin.
    /// </summary>
    private const float stripFrameWidth = 92f, stripTenthWidth = 128f, stripNameWidth = 132f;
    /// <summary>
    /// Header, marks and totals add up to 96 units for one sheet; a second sheet adds 72, making
    /// 168.
    /// </summary>
    private const float stripHeaderHeight = 24f, stripMarkHeight = 34f, stripTotalHeight = 38f, stripMargin = 8f;
    private const float stripNumberFont = 18f, stripMarkFont = 26f, stripTotalFont = 28f, stripNameFont = 20f;
    private const float statusFont = 28f;
    private const float deckPinSize = 18f;

    /// <summary>
    /// Drawn at the first use and then shared by the pin images, each of which tints it with its
    /// own colour.
    /// </summary>
    private static readonly Lazy<Texture2D> stripDisc = new(DrawDisc);

    /// <summary>A white disc with a soft rim, tinted per pin.</summary>
    private static Texture2D DrawDisc()
    {
        const int size = 32;
        var disc = new Texture2D(size, size, "StripDisc");
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Measured from the pixel's centre. Alpha is the distance left to the rim,
                // clamped: a pixel 10 from the centre gives 6, so 1; at 15.5 it gives 0.5; in the
                // corner, at about 21.9, it is negative, so 0.
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r));
                disc.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(r - d, 0f, 1f)));
            }
        disc.Apply();
        return disc;
    }

    /// <summary>Width of a sheet's ten frames on the strip.</summary>
    private const float stripSheetWidth = 9 * stripFrameWidth + stripTenthWidth;

    private static ScoreStrip BuildStrip(GameRuntime runtime, GameManager director)
    {
        var canvas = UiParts.ScreenCanvas(runtime, "ScoreStripCanvas", sortingOrder: 5);
        var strip = canvas.GameObject.AddComponent<ScoreStrip>();
        strip.gameManager = director;

        float rowHeight = stripMarkHeight + stripTotalHeight;
        // Sized for the two-sheet form, 1088 by 168, so either block fits inside.
        var root = TopLeft(canvas.GameObject, "ScoreStrip", stripMargin, stripMargin, stripNameWidth + stripSheetWidth, stripHeaderHeight + 2 * rowHeight);
        strip.go_Strip = root;

        var single = TopLeft(root, "Single", 0f, 0f, stripSheetWidth, stripHeaderHeight + rowHeight);
        single.AddComponent<Image>().Color = UiParts.PanelColor;
        FrameNumbers(single, 0f);
        StripSheet(single, "Sheet", 0f, stripHeaderHeight, strip.sheet_Single, withName: false);
        strip.go_Single = single;

        var multi = TopLeft(root, "Multi", 0f, 0f, stripNameWidth + stripSheetWidth, stripHeaderHeight + 2 * rowHeight);
        multi.AddComponent<Image>().Color = UiParts.PanelColor;
        // Shifted by the name column, so the numbers stand over the frames of both sheets.
        FrameNumbers(multi, stripNameWidth);
        StripSheet(multi, "Sheet_L", 0f, stripHeaderHeight, strip.sheet_L, withName: true);
        StripSheet(multi, "Sheet_R", 0f, stripHeaderHeight + rowHeight, strip.sheet_R, withName: true);
        // Covers the same area as the single block, so only one of the two may be on; the strip
        // starts in its single form.
        multi.SetActive(false);
        strip.go_Multi = multi;

        // Under the strip's tallest form, so the two-sheet strip never covers it.
        float statusTop = stripMargin + stripHeaderHeight + 2 * rowHeight + 6f;
        var status = TopLeft(canvas.GameObject, "Status", stripMargin, statusTop, 280f, statusFont * 1.6f);
        status.AddComponent<Image>().Color = UiParts.PanelColor;
        strip.text_Frame = StripText(status, "Frame", "", statusFont, 0f, 0f, 280f, statusFont * 1.6f);

        // The status line starts at 182 and is 44.8 high, so with the gap of 6 the diagram starts
        // at 232.8.
        var deck = TopLeft(canvas.GameObject, "Deck", stripMargin, statusTop + statusFont * 1.6f + 6f, 130f, 110f);
        deck.AddComponent<Image>().Color = UiParts.PanelColor;
        for (int i = 0; i < strip.image_Pins.Length; i++)
        {
            var pin = new GameObject(runtime, $"Pin{i + 1}");
            pin.Transform.SetParent(deck.Transform, false);
            // Placed from the lane's own pin positions at the first roll; from the bottom middle up.
            pin.AddComponent<UIRect>().Place(new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(deckPinSize, deckPinSize), new Vector2(0.5f, 0f));
            var image = pin.AddComponent<Image>();
            image.Sprite = stripDisc.Value;
            image.Color = ScoreStrip.pinStandingColor;
            image.RaycastTarget = false;
            strip.image_Pins[i] = image;
        }
        strip.go_Deck = deck;
        return strip;
    }

    /// <summary>The first game's hint on the right of the window, and the touch band lit across its foot.</summary>
    private static FirstGameHint BuildHint(GameRuntime runtime, GameManager director)
    {
        var canvas = UiParts.ScreenCanvas(runtime, "HintCanvas", sortingOrder: 4);
        var ctrl = canvas.GameObject.AddComponent<FirstGameHint>();
        ctrl.gameManager = director;

        var band = new GameObject(runtime, "TouchBand");
        band.Transform.SetParent(canvas.Transform, false);
        var bandRect = band.AddComponent<UIRect>();
        // The anchors are fractions of the canvas height taken from PlayerCtrl's own limits, so
        // the lit band follows any change there. With the zero SizeDelta below, the rectangle is
        // exactly the area between the anchors.
        bandRect.AnchorMin = new Vector2(0f, PlayerCtrl.touchBandLow);
        bandRect.AnchorMax = new Vector2(1f, PlayerCtrl.touchBandHigh);
        bandRect.SizeDelta = Vector2.Zero;
        var lit = band.AddComponent<Image>();
        lit.Color = UiParts.AccentColor.WithAlpha(0.12f);
        // The band only marks the area; as a raycast target it would catch the touches it invites.
        lit.RaycastTarget = false;
        ctrl.go_Band = band;

        // Right of the first-turn screen and under the corner menu, so neither covers it.
        const float width = 276f, line = 22f, lineBlock = 2 * line * 1.25f;
        var panel = new GameObject(runtime, "FirstGameHint");
        panel.Transform.SetParent(canvas.Transform, false);
        var corner = new Vector2(1f, 1f);
        // Each line block is 2 × 22 × 1.25 = 55 units, with 8 between blocks, so the height is 46
        // + 4 × 63 = 298. The last block ends at 288, leaving 10 below it.
        panel.AddComponent<UIRect>().Place(corner, new Vector2(-4f, -78f), new Vector2(width, 46f + 4 * (lineBlock + 8f)), corner);
        var back = panel.AddComponent<Image>();
        back.Color = UiParts.PanelColor;
        back.RaycastTarget = false;
        // Index 0 is the title and 1 to 4 are the lines from top to bottom; text_Local is filled
        // by these positions, so reordering them would swap the texts.
        var texts = new Text?[5];
        texts[0] = StripText(panel, "Title", "", 24f, 10f, 6f, width - 20f, 34f);
        texts[0]!.Color = UiParts.AccentColor;
        float y = 44f;
        for (int i = 1; i < 5; i++)
        {
            var text = StripText(panel, $"Line{i}", "", line, 10f, y, width - 20f, lineBlock);
            text.WordWrap = true;
            text.Alignment = TextAlignment.UpperLeft;
            texts[i] = text;
            y += lineBlock + 8f;
        }
        texts[4]!.Color = new Color(1f, 0.6f, 0.3f);
        // Handed over separately so it can be switched on its own. As the last line, it leaves no
        // gap in the column when hidden.
        ctrl.go_FireBall = texts[4]!.GameObject;
        ctrl.text_Local = texts;
        ctrl.go_Hint = panel;
        return ctrl;
    }

    /// <summary>
    /// Steps by the normal frame width throughout, since only the last column is wider.
    /// </summary>
    private static void FrameNumbers(GameObject block, float x)
    {
        for (int i = 0; i < 10; i++)
            StripText(block, $"Number{i + 1}", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), stripNumberFont,
                x + i * stripFrameWidth, 0f, i == 9 ? stripTenthWidth : stripFrameWidth, stripHeaderHeight).Color = new Color(0.75f, 0.8f, 0.9f);
    }

    /// <summary>One sheet's row: ten frame boxes, each with its roll boxes above its running total.</summary>
    private static void StripSheet(GameObject block, string name, float x, float y, ScoreStrip.Sheet sheet, bool withName)
    {
        float rowHeight = stripMarkHeight + stripTotalHeight;
        var row = TopLeft(block, name, x, y, (withName ? stripNameWidth : 0f) + stripSheetWidth, rowHeight);
        sheet.row = row;
        float left = 0f;
        if (withName)
        {
            sheet.text_Name = StripText(row, "Name", "", stripNameFont, 4f, 0f, stripNameWidth - 8f, rowHeight);
            left = stripNameWidth;
        }
        for (int i = 0; i < 10; i++)
        {
            float width = i == 9 ? stripTenthWidth : stripFrameWidth;
            // Inset by 2 on each side, so neighbouring boxes stand 4 units apart.
            var frame = TopLeft(row, $"Frame{i + 1}", left + i * stripFrameWidth + 2f, 2f, width - 4f, rowHeight - 4f);
            var box = frame.AddComponent<Image>();
            box.Color = ScoreStrip.frameColor;
            box.RaycastTarget = false;
            sheet.image_Frame[i] = box;
            int rolls = i == 9 ? 3 : 2;
            // The box's inner width divided among its rolls: (92 - 8) / 2 = 42 in a normal frame,
            // (128 - 8) / 3 = 40 in the tenth. The cell itself is 2 narrower, which makes the gap.
            float cellWidth = (width - 4f - 4f) / rolls;
            for (int j = 0; j < rolls; j++)
            {
                var cell = TopLeft(frame, $"Cell{j + 1}", 2f + j * cellWidth, 2f, cellWidth - 2f, stripMarkHeight - 4f);
                var cellBox = cell.AddComponent<Image>();
                cellBox.Color = ScoreStrip.cellColor;
                cellBox.RaycastTarget = false;
                // The third column is set for the tenth frame alone; for the other nine, that
                // entry is left untouched, so readers must not count on it.
                sheet.image_Cell[i, j] = cellBox;
                // Named as on the boards, so a reader of both finds the same cells.
                sheet.text_Each[i, j] = StripText(cell, $"Roll{i + 1}_{j + 1}", "", stripMarkFont, 0f, 0f, cellWidth - 2f, stripMarkHeight - 4f);
            }
            // Starts at 32, where the cells end, and is 36 high, so it ends at the box's bottom
            // edge, 68.
            sheet.text_Total[i] = StripText(frame, $"Total{i + 1}", "", stripTotalFont, 0f, stripMarkHeight - 2f, width - 4f, stripTotalHeight - 2f);
        }
    }

    /// <summary>An element of a fixed size whose top-left corner sits <paramref name="x"/>, <paramref name="y"/> right of and below the parent's.</summary>
    private static GameObject TopLeft(GameObject parent, string name, float x, float y, float width, float height)
    {
        var o = new GameObject(parent.Runtime, name);
        o.Transform.SetParent(parent.Transform, false);
        var corner = new Vector2(0f, 1f);
        // The same corner serves as anchor and pivot, so the size does not shift the position.
        // Canvas y grows upwards, hence the minus sign.
        o.AddComponent<UIRect>().Place(corner, new Vector2(x, -y), new Vector2(width, height), corner);
        return o;
    }

    /// <summary>
    /// Does not wrap, so a long text stays on one line; the hint's lines turn wrapping back on for
    /// themselves.
    /// </summary>
    private static Text StripText(GameObject parent, string name, string content, float size, float x, float y, float width, float height)
    {
        var text = TopLeft(parent, name, x, y, width, height).AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.WordWrap = false;
        return text;
    }
}
