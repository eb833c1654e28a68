using Bowling.Engine;

namespace Bowling.Game;

/// <summary>The rig's three-digit display: shows the network turn timer in whole seconds.</summary>
public sealed class LedCtrl : Behaviour
{
    /// <summary>Hundreds, tens and ones.</summary>
    public Image?[] imageNum = new Image?[3];

    /// <summary>Digit pictures by digit value 0 to 9.</summary>
    public Texture2D?[] spriteNum = new Texture2D?[10];

    /// <summary>Shows <paramref name="score_f"/> rounded down; below 100 the hundreds digit keeps what it showed.</summary>
    public void SetScore(float score_f)
    {
        int v = (int)MathF.Floor(score_f);
        int n = v;
        if (v >= 100)
        {
            Show(0, v / 100);
            n = v % 100;
        }
        Show(1, n / 10);
        Show(2, n % 10);
    }

    private void Show(int place, int digit)
    {
        var image = place < imageNum.Length ? imageNum[place] : null;
        if (image == null || (uint)digit >= (uint)spriteNum.Length) return;
        image.Sprite = spriteNum[digit];
    }
}
