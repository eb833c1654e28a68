using System.Numerics;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

public static partial class PlayGameScene
{
    /// <summary>Pixels of the boards' video frames: the house video's own size, a quarter as high as wide like the boards.</summary>
    public const int advertVideoWidth = 512, advertVideoHeight = 128;

    /// <summary>Where a board hangs: its centre, the way its face turns (degrees about y; 0 faces the bowlers) and its size in metres.</summary>
    internal readonly record struct AdvertBoardPlace(string Name, Vector3 Centre, float YawDegrees, Vector2 Size);

    /// <summary>The picture boards on the side walls, in the order of the picture settings, and the video board on the masking.</summary>
    internal static readonly AdvertBoardPlace[] advertPictureBoards =
    [
        new("AdBoard_1", new Vector3(4.18f, 1.7f, 9f), 90f, new Vector2(3.2f, 0.8f)),
        new("AdBoard_2", new Vector3(-6.18f, 1.7f, 12f), -90f, new Vector2(3.2f, 0.8f)),
        new("AdBoard_3", new Vector3(4.18f, 1.7f, 15f), 90f, new Vector2(3.2f, 0.8f)),
    ];

    internal static readonly AdvertBoardPlace advertVideoBoard =
        new("AdBoard_Video", new Vector3((leftLaneX + rightLaneX) / 2f, 1.33f, headPinZ - 0.75f - 0.04f), 0f, new Vector2(2.4f, 0.6f));

    /// <summary>
    /// The advert boards and the scene's video player. Each board shows a drawn house panel until its picture or
    /// video arrives; the addresses are build settings.
    /// </summary>
    private static void BuildAdvertBoards(GameObject root)
    {
        var runtime = root.Runtime;
        var settings = GameContext.For(runtime).Settings;
        var boards = new GameObject(runtime, "AdBoards");
        boards.Transform.SetParent(root.Transform, false);

        var frames = AdvertTextures.For(runtime, "VideoFrame", advertVideoWidth, advertVideoHeight);
        var playerObject = new GameObject(runtime, "VideoPlayer");
        playerObject.Transform.SetParent(boards.Transform, false);
        var player = playerObject.AddComponent<VideoPlayer>();
        player.targetTexture = frames;
        player.width = advertVideoWidth;
        player.height = advertVideoHeight;
        var videoMat = new Material("VideoMat") { Texture = frames, Unlit = true };

        string[] pictures = BuildSettings.AddressList(settings.AdvertBoardPictures);
        for (int i = 0; i < advertPictureBoards.Length; i++)
        {
            var board = AdvertBoard(boards, advertPictureBoards[i]);
            board.url = i < pictures.Length ? pictures[i] : "";
        }
        var video = AdvertBoard(boards, advertVideoBoard);
        video.isVideo = true;
        video.url = settings.AdvertBoardVideo;
        video.videoMat = videoMat;
    }

    private static AdvertisementCtrl AdvertBoard(GameObject parent, AdvertBoardPlace place)
    {
        var o = new GameObject(parent.Runtime, place.Name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.Position = place.Centre;
        // A plane faces up; tipped back it faces the bowlers with its texture upright, then turned to its wall.
        o.Transform.Rotation = Euler.FromDegrees(0f, place.YawDegrees, 0f) * Euler.FromDegrees(-90f, 0f, 0f);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Plane(place.Size.X, place.Size.Y);
        // Lit by nothing but itself, like a backlit panel; each board has its own material for its own picture.
        renderer.Material = new Material(place.Name) { Texture = ArenaLooks.AdvertPanel, Unlit = true };
        renderer.CastShadows = false;
        renderer.ReceiveShadows = false;

        // A dark frame a little larger than the face, just behind it.
        var frame = new GameObject(parent.Runtime, "Frame");
        frame.Transform.SetParent(o.Transform, false);
        frame.Transform.LocalPosition = new Vector3(0f, -0.03f, 0f);
        var frameRenderer = frame.AddComponent<MeshRenderer>();
        frameRenderer.Mesh = Mesh.Box(new Vector3(place.Size.X + 0.1f, 0.04f, place.Size.Y + 0.1f));
        frameRenderer.Material = ArenaLooks.BoardFrame();
        frameRenderer.CastShadows = false;
        return o.AddComponent<AdvertisementCtrl>();
    }
}
