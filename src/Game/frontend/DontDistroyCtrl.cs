using Bowling.Engine;

namespace Bowling.Game;

/// <summary>Keeps its object, and whatever sits on it, for the whole run; a copy in a later scene removes itself.</summary>
public sealed class DontDistroyCtrl : Singleton<DontDistroyCtrl>
{
    protected override void Start()
    {
        if (IsDuplicate) return;
        GameObject.DontDestroyOnLoad(GameObject);
    }
}
