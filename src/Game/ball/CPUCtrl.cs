using Bowling.Engine;

namespace Bowling.Game;

/// <summary>Resets its lane's pins once, 300 frames after it starts.</summary>
public sealed class CPUCtrl : Behaviour
{
    public PinResetCtrl? pinResetCtrl;
    public int throwCount;
}
