using System.Collections;
using Bowling.Engine;

namespace Bowling.Game;

/// <summary>An object that turns with the single-play rig's controller once that rig exists.</summary>
public sealed class SpawnMove : Behaviour
{
    public Transform? trans_Target;

    protected override void Start() => StartRoutine(FindTarget_C());

    private IEnumerator FindTarget_C()
    {
        // Network play has no single-play rig, so this keeps looking every frame and never turns.
        while (true)
        {
            var rig = GameObject.Find("Player_ST(Clone)");
            var controller = rig?.Transform.Find("Controller0");
            if (controller != null)
            {
                trans_Target = controller;
                yield break;
            }
            yield return null;
        }
    }

    protected override void Update()
    {
        if (trans_Target.IsAlive()) Transform.Rotation = trans_Target!.Rotation;
    }
}
