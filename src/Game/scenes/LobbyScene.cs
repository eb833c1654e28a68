using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game;

/// <summary>
/// Builds "Lobby": a small bowling room behind a screen-space menu whose animator shows one screen at a
/// time (start, mode choice, level choice, waiting room, friend code, region list, settings), the
/// recentre prompt over it, the lobby sounds and the lobby's housekeeping, wired as an editor would.
/// </summary>
public static partial class LobbyScene
{
    public const string Name = "Lobby";

    /// <summary>Columns of the lobby table.</summary>
    private const int localColumns = 69;

    public static void Register(GameRuntime runtime) => runtime.Scenes.Register(Name, Build);

    private static void Build(GameRuntime runtime)
    {
        // The run-long objects normally come with the splash; a lobby opened by itself makes them here.
        _ = GameDataCtrl.GetInstance;
        _ = SettingDataCtrl.instance;
        _ = AudioMixerCtrl.instance;
        VXZenvraGame.VXZenvraGameService.Ensure(runtime);

        BuildRoom(runtime);
        var (lobby, wlrP1, wlrP2) = BuildMenu(runtime);
        BuildOnline(runtime, lobby);
        BuildFriends(runtime, lobby);
        StatisticsPanel.BuildInLobby(runtime, lobby);
        BuildRecentrePrompt(runtime);

        SoundManager_Lobby.AddTo(new GameObject(runtime, "SoundManager_Lobby"));
        PlayGameScene.AddMusic(runtime, GameSounds.For(runtime));
        new GameObject(runtime, "LobbyRoomManager").AddComponent<LobbyRoomManager>();

        var network = RealtimeNetworkManager.GetInstance;
        network.text_Connect = lobby.text_Connect;
        network.name_P1 = lobby.text_Nickname[0];
        network.name_P2 = lobby.text_Nickname[1];
        network.text_Player1_WLR = wlrP1;
        network.text_Player2_WLR = wlrP2;
    }

    /// <summary>The camera at standing eye height, a light and a plain room with one lane, so the menu has something behind it.</summary>
    private static void BuildRoom(GameRuntime runtime)
    {
        var cameraObject = new GameObject(runtime, "Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 1.6f, 0f);
        cameraObject.Transform.EulerAngles = new Vector3(8f, 0f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearColor = new Color(0.04f, 0.05f, 0.09f);
        cameraObject.AddComponent<AudioListener>();

        var sun = new GameObject(runtime, "Light");
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.1f;
        var lamp = new GameObject(runtime, "Lamp");
        lamp.Transform.Position = new Vector3(0f, 3.2f, 6f);
        var point = lamp.AddComponent<Light>();
        point.Type = LightType.Point;
        point.Range = 14f;
        point.Color = new Color(1f, 0.9f, 0.75f);

        var room = new GameObject(runtime, "Room");
        var wall = new Material(new Color(0.2f, 0.18f, 0.3f), "Wall");
        Solid(room, "Floor", new Vector3(0f, -0.05f, 8f), new Vector3(12f, 0.1f, 20f), new Material(new Color(0.22f, 0.2f, 0.26f), "Floor"));
        Solid(room, "Lane", new Vector3(0f, 0.005f, 9f), new Vector3(1.0668f, 0.02f, 16f), new Material(new Color(0.86f, 0.68f, 0.44f), "Lane"));
        Solid(room, "BackWall", new Vector3(0f, 2f, 17.5f), new Vector3(12f, 4f, 0.2f), wall);
        Solid(room, "LeftWall", new Vector3(-6f, 2f, 8f), new Vector3(0.2f, 4f, 20f), wall);
        Solid(room, "RightWall", new Vector3(6f, 2f, 8f), new Vector3(0.2f, 4f, 20f), wall);
        Solid(room, "Ceiling", new Vector3(0f, 4f, 8f), new Vector3(12f, 0.1f, 20f), new Material(new Color(0.1f, 0.1f, 0.14f), "Ceiling"));
        var pin = new Material(new Color(0.97f, 0.97f, 0.95f), "Pin");
        for (int row = 0; row < 4; row++)
            for (int i = 0; i <= row; i++)
                Solid(room, $"Pin{row}{i}", new Vector3((i - row * 0.5f) * 0.3048f, 0.19f, 16f + row * 0.2638f), new Vector3(0.12f, 0.38f, 0.12f), pin);
    }

    private static void Solid(GameObject parent, string name, Vector3 centre, Vector3 size, Material material)
    {
        var o = new GameObject(parent.Runtime, name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = centre;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Box(size);
        renderer.Material = material;
    }

    /// <summary>A cover over the whole window that takes the pointer until the player recentres.</summary>
    private static void BuildRecentrePrompt(GameRuntime runtime)
    {
        var canvas = UiParts.ScreenCanvas(runtime, "ResetCanvas", sortingOrder: 50);
        var prompt = UiParts.Fill(canvas.GameObject, "ResetUI");
        prompt.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);
        var box = UiParts.Box(prompt, "Box", Vector2.Zero, new Vector2(820f, 200f), panelColor);
        box.RaycastTarget = false;
        Picked(UiParts.Label(prompt, "Text", "", 34f, Vector2.Zero, 760f),
            "Hold Home (or H) for 1 second to centre the view",
            "홈 키(또는 H)를 1초 동안 눌러 화면을 맞추세요",
            "按住 Home 键(或 H)1 秒以校准视角");
        var store = GameDataCtrl.GetInstance;
        store.ResetUI = prompt;
        prompt.SetActive(!store.isResetUI);
    }

    /// <summary>A caption outside the lobby table, in the language the table will be applied in (English for the unset values).</summary>
    private static string Pick(GameRuntime runtime, string english, string korean, string chinese) =>
        LocalText.Pick(LocalizingManager.GetInstance.gameLanguage, english, korean, chinese);

    /// <summary>A label outside the lobby table: its three texts stay with it, so a language pick rewrites it too.</summary>
    private static Text Picked(Text text, string english, string korean, string chinese)
    {
        var local = text.GameObject.AddComponent<LocalText>();
        (local.english, local.korean, local.chinese) = (english, korean, chinese);
        text.Content = Pick(text.Runtime, english, korean, chinese);
        return text;
    }

    /// <summary>A caption copied from one column of the lobby table, for a second control that shows the same word.</summary>
    private static string TableWord(int column)
    {
        var table = LocalTables.Lobby();
        int row = LocalizingManager.GetInstance.gameLanguage switch
        {
            GameLanguageState.korean => 1,
            GameLanguageState.chinese => 2,
            _ => 0,
        };
        return table[row, column];
    }
}
