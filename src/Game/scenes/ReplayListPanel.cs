/*
 * Lays out a fixed-size box holding a title, a text for the empty case and one row per
 * ReplayListCtrl.rowCount, each row with a caption and a button. Build creates the elements from
 * the top down, then hands rows, captions and buttons to the ReplayListCtrl on the box as three
 * arrays sharing one index. A button's click passes that same index to ctrl.Watch.
 * StatisticsPanel.Build calls this and keeps the returned control.
 */
using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game;

/// <summary>Builds the Statistics screen's list of kept games to watch again, at the left edge beside the sheet.</summary>
public static class ReplayListPanel
{
    private const float width = 320f, rowHeight = 50f, rowGap = 8f, watchWidth = 84f, titleFont = 22f, rowFont = 17f;

    /// <summary>The list with its rows, all hidden until the screen fills them.</summary>
    public static ReplayListCtrl Build(GameObject panel)
    {
        var left = new Vector2(0f, 0.5f);
        // The first 60 units hold the title; each row then takes 58, its height plus the gap, so 8
        // units stay free below the last row.
        float height = 60f + ReplayListCtrl.rowCount * (rowHeight + rowGap);
        var box = UiParts.Node(panel, "ReplayList", Vector2.Zero, new Vector2(width, height));
        box.GetComponent<UIRect>()!.Place(left, new Vector2(16f, 25f), new Vector2(width, height), left);
        box.AddComponent<Image>().Color = UiParts.PanelColor;
        // The box is a backdrop only: its rows' controls take the pointer.
        box.GetComponent<Image>()!.RaycastTarget = false;
        var ctrl = box.AddComponent<ReplayListCtrl>();

        float top = height / 2f;
        ctrl.text_Title = UiParts.Label(box, "Title", "", titleFont, new Vector2(0f, top - 28f), width - 20f);
        ctrl.text_Title.Color = UiParts.AccentColor;
        ctrl.text_Empty = UiParts.Label(box, "Empty", "", rowFont, new Vector2(0f, top - 80f), width - 20f);

        var rows = new GameObject?[ReplayListCtrl.rowCount];
        var texts = new Text?[rows.Length];
        var buttons = new Button?[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            float y = top - 60f - rowHeight / 2f - i * (rowHeight + rowGap);
            var row = UiParts.Node(box, $"Replay{i + 1}", new Vector2(0f, y), new Vector2(width - 16f, rowHeight));
            // In a row 304 wide the caption spans -150 to 58 and the button 68 to 152, flush with
            // the row's right edge.
            var caption = UiParts.Node(row, "Game", new Vector2(-watchWidth / 2f - 4f, 0f), new Vector2(width - 16f - watchWidth - 12f, rowHeight)).AddComponent<Text>();
            caption.FontSize = rowFont;
            caption.Alignment = TextAlignment.MiddleLeft;
            texts[i] = caption;
            var watch = UiParts.Button(row, "Watch", "", new Vector2((width - 16f - watchWidth) / 2f, 0f), new Vector2(watchWidth, rowHeight - 8f), out var watchCaption);
            watchCaption.FontSize = 19f;
            // A for loop has one shared i, so without this copy every click would pass
            // rows.Length.
            int at = i;
            watch.OnClick.AddListener(() => ctrl.Watch(at));
            rows[i] = row;
            buttons[i] = watch;
            row.SetActive(false);
        }
        ctrl.go_Rows = rows;
        ctrl.text_Rows = texts;
        ctrl.button_Watch = buttons;
        return ctrl;
    }
}
