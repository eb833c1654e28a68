using Bowling.Engine;

namespace Bowling.Game.Tests;

/// <summary>A loopback game's lobby, opened and recentred, with the clicks a player makes to play with others.</summary>
internal static class NetworkLobby
{
    public static LobbyMainUIManager Open(LoopbackGame game)
    {
        game.AsCurrent();
        LobbyScene.Register(game.Runtime);
        LoadingScene.Register(game.Runtime);
        PlayGameScene.Register(game.Runtime);
        game.Host.LoadScene("Lobby");
        game.Host.RunFrames(2);
        var store = Store(game);
        store.isResetUI = true;
        store.ResetUI?.SetActive(false);
        return game.Runtime.FindObjectOfType<LobbyMainUIManager>()!;
    }

    public static GameDataCtrl Store(LoopbackGame game) => game.Runtime.FindObjectOfType<GameDataCtrl>(includeInactive: true)!;

    public static RealtimeNetworkManager Network(LoopbackGame game) => game.Runtime.FindObjectOfType<RealtimeNetworkManager>(includeInactive: true)!;

    /// <summary>Clicks a control of the game's menu by name and lets its screen change settle.</summary>
    public static void Click(LoopbackGame game, string name)
    {
        game.AsCurrent();
        var target = game.Runtime.Find(name);
        Assert.True(target != null && target.ActiveInHierarchy, $"{game.Player}: no active \"{name}\"");
        PointerClicks.Click(game.Host, target!);
        game.Host.RunSeconds(0.4f);
    }

    /// <summary>Start, Friend, the code on the keypad, Enter.</summary>
    public static void EnterFriendCode(LoopbackGame game, string code)
    {
        Click(game, "Start");
        Click(game, "Friend");
        foreach (char digit in code) Click(game, "Num" + digit);
        Click(game, "Enter");
    }

    /// <summary>Start, World.</summary>
    public static void PlayWorld(LoopbackGame game)
    {
        Click(game, "Start");
        Click(game, "World");
    }

    public static bool OnLane(LoopbackGame game) => game.Runtime.Scenes.ActiveSceneName == "PlayGame";
}
