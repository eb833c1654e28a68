using Bowling.Engine;

namespace Bowling.Game;

/// <summary>Labels the three play modes in Korean on a Korean system and in English on every other.</summary>
public sealed class LanguageCtrl_Mul : Singleton<LanguageCtrl_Mul>
{
    public Text? alone;
    public Text? world;
    public Text? friend;

    protected override void Start()
    {
        if (IsDuplicate) return;
        // Read from the system directly, not from the chosen language: a Chinese system gets English here.
        bool korean = DeviceLanguage.NameFor(Runtime) == DeviceLanguage.Korean;
        Set(alone, korean ? "혼자하기" : "Single");
        Set(world, korean ? "월드대전" : "Multi(World)");
        Set(friend, korean ? "친구대전" : "Multi(Friend)");
    }

    private static void Set(Text? text, string content)
    {
        if (text.IsAlive()) text!.Content = content;
    }
}
