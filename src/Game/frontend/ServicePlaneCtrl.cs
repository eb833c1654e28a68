using Bowling.Engine;

namespace Bowling.Game;

/// <summary>Switches a lobby panel between its three states through its animator.</summary>
public sealed class ServicePlaneCtrl : Behaviour
{
    public void SetState(int num)
    {
        string? trigger = num switch { 0 => "State00", 1 => "State01", 2 => "State02", _ => null };
        if (trigger != null) GetComponent<Animator>()?.SetTrigger(trigger);
    }
}
