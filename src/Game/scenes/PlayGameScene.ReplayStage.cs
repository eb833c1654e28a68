using Bowling.Engine;

namespace Bowling.Game;

// The stage of the replay viewer: the arena as the lane scene builds it, with its real pins put away, and the instant
// replay's drawn copies and camera, so a kept game is seen where it was played.
public static partial class PlayGameScene
{
    /// <summary>The arena without director, balls or deck checks, and the copies (ball, then pins 1 to 10) and camera the viewer moves.</summary>
    internal static (GameObject[] Proxies, ReplayCamera Camera) BuildReplayStage(GameRuntime runtime)
    {
        var arena = BuildArena(runtime);
        Mesh? pinMesh = null;
        Material? pinMaterial = null;
        foreach (var lane in new[] { arena.pinResetCtrl_L, arena.pinResetCtrl_R })
        {
            if (lane == null) continue;
            // Nothing is thrown here: the pinsetters stay idle and their pins out of the physics and out of sight.
            lane.Enabled = false;
            foreach (var pin in lane.pins)
            {
                var look = pin.GetComponent<MeshRenderer>();
                pinMesh ??= look?.Mesh;
                pinMaterial ??= look?.Material;
                pin.SetActive(false);
            }
        }

        var root = new GameObject(runtime, "Replay");
        var proxies = new GameObject[RollRecording.bodyCount];
        proxies[0] = Proxy(root, "ReplayBall", Mesh.Sphere(ballRadius, 32, 20), new Material(new Color(0.2f, 0.3f, 0.75f), "ReplayBall"));
        for (int i = 1; i < proxies.Length; i++) proxies[i] = Proxy(root, $"ReplayPin{i}", pinMesh, pinMaterial);

        var cameraObject = new GameObject(runtime, "ReplayCamera");
        cameraObject.Transform.SetParent(root.Transform, false);
        var view = cameraObject.AddComponent<Camera>();
        view.FieldOfView = 50f;
        var camera = cameraObject.AddComponent<ReplayCamera>();
        camera.view = view;
        return (proxies, camera);
    }
}
