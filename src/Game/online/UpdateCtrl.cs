using System.Collections;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

/// <summary>
/// The version check: asks the web score service whether this build is current; an outdated build shows the
/// update notice (the component's first child), switches the lobby menu off, leaves the realtime service and
/// offers the store page.
/// </summary>
public sealed class UpdateCtrl : Behaviour
{
    public const string CheckVersionPath = "Version/CheckVersion.php";

    /// <summary>The application's package identifier, logged at start.</summary>
    public const string packageName = "com.Quorvin.Bowling";

    /// <summary>The last check found the version current; only ever set.</summary>
    public bool isLatest;
    /// <summary>Confirming the notice quits the game.</summary>
    public bool isCompulsion = true;
    /// <summary>This scene moves on to "Lobby" after the check.</summary>
    public bool isLoadScene;
    /// <summary>The game's id in the store; logged with the store page it opens.</summary>
    public string pid = "1";
    public string gameName = DefaultGameName;

    /// <summary>The "Game" field of the version check unless a scene sets another.</summary>
    public const string DefaultGameName = "Bowling";
    /// <summary>0 and 1 shown with <see cref="isLoadScene"/>, 2 and 3 without.</summary>
    public GameObject?[] activeGO = new GameObject?[4];
    /// <summary>Shown together with the update notice.</summary>
    public GameObject?[] controllerGo = [];

    /// <summary>The lobby main menu's object, switched off for an outdated build; set by the lobby's builder.</summary>
    public GameObject? go_lobbyMain;
    /// <summary>Leaves the realtime service; set by the lobby's builder.</summary>
    public Action? disconnectRealtime;

    private bool isDuplicate;

    /// <summary>The one live component, or null.</summary>
    public static UpdateCtrl? instance
    {
        get => OwnInstance<UpdateCtrl>.Get();
        private set => OwnInstance<UpdateCtrl>.Set(value);
    }

    /// <summary>The update notice.</summary>
    public GameObject? Notice => Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;

    protected override void Awake()
    {
        isDuplicate = !OwnInstance<UpdateCtrl>.Claim(this);
    }

    protected override void OnDestroy()
    {
        if (!isDuplicate) OwnInstance<UpdateCtrl>.Release(this);
    }

    protected override void Start()
    {
        if (isDuplicate) return;
        Log.Info(packageName);
        Notice?.SetActive(false);
        for (int i = 0; i < activeGO.Length; i++)
            activeGO[i]?.SetActive(i < 2 ? isLoadScene : !isLoadScene);
    }

    public bool IsLatest() => isLatest;

    /// <summary>Sends one check; checks may overlap, each acting on its own reply.</summary>
    public void CheckVersion() => StartRoutine(CheckVersion_C());

    private IEnumerator CheckVersion_C()
    {
        string version = GameContext.For(Runtime).Settings.GameVersion;
        var request = WebForms.Send(Runtime, CheckVersionPath, ("Game", gameName), ("Version", version));
        while (!request.IsDone) yield return null;
        if (request.Error != null)
        {
            // A failed check lets the game go on as if current.
            Log.Warning("Error While Sending: " + request.Error);
            Log.Info("체크 실패");
        }
        else if (request.Text == "1")
        {
            Log.Info("최신 버전입니다.");
            isLatest = true;
        }
        else
        {
            for (int i = 0; i < controllerGo.Length; i++) controllerGo[i]?.SetActive(true);
            Log.Info("업데이트가 필요합니다.");
            Notice?.SetActive(true);
            go_lobbyMain?.SetActive(false);
            disconnectRealtime?.Invoke();
            yield break;
        }
        if (isLoadScene) Runtime.Scenes.LoadScene("Lobby");
    }

    /// <summary>The notice's button: the store page, then quitting when the update is compulsory.</summary>
    public void Click_OK()
    {
        StoreDownloadPage();
        if (isCompulsion) Runtime.RequestQuit();
    }

    /// <summary>Opens the game's store page with the OS; false when that failed.</summary>
    public bool StoreDownloadPage()
    {
        string address = GameContext.For(Runtime).Settings.StoreAddress;
        try
        {
            Log.Info($"Store page {address} (id {pid}, {packageName})");
            return StoreAccount.PageFor(Runtime).Open(address);
        }
        catch (Exception e)
        {
            Log.Warning($"Store page {address} not opened: {e.Message}");
            return false;
        }
    }
}
