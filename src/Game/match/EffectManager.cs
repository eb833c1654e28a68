/*
 * Drives the display and effects of both lanes, with an isLeft flag choosing the left or right set
 * of fields. The display has two layers drawing on the same pictures: three digit images and one
 * string image. PlayCombo blanks both through ResetCombo, fills one and triggers that layer's
 * animator. The explosion and particle calls work independently of the display, and unset
 * references are skipped.
 */
using Bowling.Engine;

namespace Bowling.Game;

/// <summary>The lanes' effects: the pin-count display above each lane, explosions and particles.</summary>
public sealed class EffectManager : Singleton<EffectManager>
{
    /// <summary>Pictures: 0 nothing, 1-9 digits, 10 the strike picture, 11 blank.</summary>
    public Texture2D?[] spriteNum = new Texture2D?[12];
    public Image?[] imageNum_R = new Image?[3], imageNum_L = new Image?[3];
    public Image? imageString_R, imageString_L;
    public Animator? anim_Bonus_R, anim_Bonus_L, anim_String_R, anim_String_L;
    public ParticleSystem? particle_Explosion_R, particle_Explosion_L;
    /// <summary>Each lane's particle object, shown while a plain ball runs among the pins.</summary>
    public GameObject? go_Particle_R, go_Particle_L;
    public ParticleSystem?[] particle_Goal_R = [], particle_Goal_L = [];

    /// <summary>Pictures of <see cref="spriteNum"/>: the miss picture, the strike picture and blank.</summary>
    public const int Nothing = 0, StrikePicture = 10, Blank = 11;

    /// <summary>
    /// Any num outside 0 to 10 leaves the display blank and triggers no animation.
    /// </summary>
    public void PlayCombo(int num, bool isLeft)
    {
        // The branches below write different layers, so without this a 7 after a 10 would appear
        // together with the strike picture.
        ResetCombo(isLeft);
        var digits = isLeft ? imageNum_L : imageNum_R;
        if (num >= 1 && num <= 9)
        {
            Show(digits[0], Blank);
            Show(digits[1], Blank);
            Show(digits[2], num);
            (isLeft ? anim_Bonus_L : anim_Bonus_R)?.SetTrigger("Up");
        }
        else if (num == 10 || num == 0)
        {
            Show(isLeft ? imageString_L : imageString_R, num == 10 ? StrikePicture : Nothing);
            (isLeft ? anim_String_L : anim_String_R)?.SetTrigger("UpB");
        }
    }

    public void ResetCombo(bool isLeft)
    {
        var digits = isLeft ? imageNum_L : imageNum_R;
        for (int i = 0; i < digits.Length; i++) Show(digits[i], Blank);
        Show(isLeft ? imageString_L : imageString_R, Blank);
    }

    public void PlayExplosion(bool isLeft) => (isLeft ? particle_Explosion_L : particle_Explosion_R)?.Play();

    public void PlayParticleGo(bool isbool, bool isLeft) => (isLeft ? go_Particle_L : go_Particle_R)?.SetActive(isbool);

    public void PlayParticle_One(int index, bool isLeft)
    {
        var set = isLeft ? particle_Goal_L : particle_Goal_R;
        // The sets start empty, so an index plays nothing until its slot is filled.
        if (index < 0 || index >= set.Length || set[index] == null) return;
        var particle = set[index]!;
        if (!particle.GameObject.ActiveSelf) particle.GameObject.SetActive(true);
        particle.Play();
    }

    private void Show(Image? image, int picture)
    {
        // A picture past the end of spriteNum keeps the image's current sprite; an unset entry
        // assigns null.
        if (image != null && picture < spriteNum.Length) image.Sprite = spriteNum[picture];
    }
}
