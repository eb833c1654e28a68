using Bowling.Engine;

namespace Bowling.Game;

/// <summary>Base of a rig part that belongs to a numbered player and can be started and stopped.</summary>
public abstract class UnitBase : Behaviour
{
    protected int ownerNum;
    protected bool isPlay;

    public int OwnerNum { get => ownerNum; set => ownerNum = value; }
    public bool IsPlay { get => isPlay; set => isPlay = value; }

    public void SetPlay(bool play) => isPlay = play;

    public abstract void StopPlayer();
}
