using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game;

public static partial class PlayGameScene
{
    /// <summary>The arm's poses (upper arm's local Euler degrees): hanging, drawn back with the ball, swung through.</summary>
    private static readonly Vector3 armIdle = new(0f, 0f, 0f), armReady = new(-40f, 0f, 0f), armBack = new(70f, 0f, 0f), armThrough = new(-110f, 0f, 0f);

    /// <summary>
    /// The opponent's figure: a body on the bone chain "Bip001" ... "Bip001 R Hand" whose right hand holds the
    /// anchor "Throw"; its animator readies the arm ("ThrowReady"), swings it ("Throw") and lets it hang ("Idle").
    /// </summary>
    private static void BuildAvatar(GameObject root, Color shirt)
    {
        var cloth = new Material(shirt, "AvatarShirt");
        var skin = ArenaLooks.Hand();
        var hips = Child(root, "Bip001", new Vector3(0f, 0.95f, 0f));
        var pelvis = Child(hips, "Bip001 Pelvis", Vector3.Zero);
        Look(Child(pelvis, "Legs", new Vector3(0f, -0.47f, 0f)), Mesh.Box(new Vector3(0.3f, 0.9f, 0.2f)), new Material(new Color(0.15f, 0.15f, 0.2f), "AvatarLegs"));
        var spine = Child(pelvis, "Bip001 Spine", new Vector3(0f, 0.1f, 0f));
        var chest = Child(spine, "Bip001 Spine1", new Vector3(0f, 0.25f, 0f));
        Look(Child(spine, "Torso", new Vector3(0f, 0.22f, 0f)), Mesh.Box(new Vector3(0.38f, 0.5f, 0.22f)), cloth);
        Look(Child(chest, "Head", new Vector3(0f, 0.38f, 0f)), Mesh.Sphere(0.11f, 14, 10), skin);
        var clavicle = Child(chest, "Bip001 R Clavicle", new Vector3(0.2f, 0.17f, 0f));
        var upperArm = Child(clavicle, "Bip001 R UpperArm", new Vector3(0.04f, 0f, 0f));
        Look(Child(upperArm, "UpperArmLook", new Vector3(0f, -0.14f, 0f)), Mesh.Capsule(0.045f, 0.28f, 8), cloth);
        var forearm = Child(upperArm, "Bip001 R Forearm", new Vector3(0f, -0.29f, 0f));
        Look(Child(forearm, "ForearmLook", new Vector3(0f, -0.13f, 0f)), Mesh.Capsule(0.04f, 0.26f, 8), skin);
        var hand = Child(forearm, "Bip001 R Hand", new Vector3(0f, -0.27f, 0f));
        Look(Child(hand, "HandLook", Vector3.Zero), Mesh.Sphere(0.045f, 10, 8), skin);
        // The ball hangs below the palm.
        Child(hand, "Throw", new Vector3(0f, -0.1f, 0.02f));

        const string arm = "Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 Spine1/Bip001 R Clavicle/Bip001 R UpperArm";
        var controller = new AnimatorController();
        controller.AddState("Idle", new AnimationTimeline(0.3f).LocalEulerAngles(arm, 0f, armReady).LocalEulerAngles(arm, 0.3f, armIdle));
        controller.AddState("ThrowReady", new AnimationTimeline(0.4f).LocalEulerAngles(arm, 0f, armIdle).LocalEulerAngles(arm, 0.4f, armReady));
        controller.AddState("Throw", new AnimationTimeline(0.8f)
            .LocalEulerAngles(arm, 0f, armReady).LocalEulerAngles(arm, 0.35f, armBack).LocalEulerAngles(arm, 0.8f, armThrough));
        controller.AddAnyStateTransition("Idle", trigger: "Idle");
        controller.AddAnyStateTransition("ThrowReady", trigger: "ThrowReady");
        controller.AddAnyStateTransition("Throw", trigger: "Throw");
        root.AddComponent<Animator>().Controller = controller;
    }
}
