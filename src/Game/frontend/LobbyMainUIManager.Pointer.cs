using Bowling.Engine;

namespace Bowling.Game;

// The pointer's side of the menu: the recentre lock, the focus sound and the panel's collider gate.
public sealed partial class LobbyMainUIManager
{
    /// <summary>How long Home (or H) must be held to recentre, seconds.</summary>
    public const float recentreHoldSeconds = 1f;

    private float recentreHeld;
    private GameObject? lastHovered;
    private BoxCollider? boxCollider;
    private CanvasGroup? canvasGroup;

    /// <summary>Raised each time the player has recentred the view, so a camera rig can reset its look direction.</summary>
    public event Action? Recentred;

    // The menu stays locked until the view is centred: held Home (or H) for a second in the lobby, or a
    // host whose view is centred from the start. Holding the key later recentres again.
    private void UpdateRecentre()
    {
        if (Runtime.Scenes.ActiveSceneName != "Lobby") return;
        if (!Input.GetKey(Key.Home) && !Input.GetKey(Key.H))
        {
            recentreHeld = 0f;
            return;
        }
        if (recentreHeld < 0f) return; // this hold has recentred already
        recentreHeld += Time.UnscaledDeltaTime;
        // A hair of tolerance: sixty 1/60 s frames must add up to the full second.
        if (recentreHeld + 1e-4f < recentreHoldSeconds) return;
        recentreHeld = -1f;
        ReleaseRecentreLock();
        Recentred?.Invoke();
    }

    /// <summary>The view is centred: the prompt goes and the buttons act for the rest of the run.</summary>
    private void ReleaseRecentreLock()
    {
        var store = Store;
        if (store.ResetUI.IsAlive()) store.ResetUI!.SetActive(false);
        store.isResetUI = true;
    }

    // The focus sound plays when the pointer comes onto a control of this menu.
    private void UpdateFocus()
    {
        var hovered = UiEvents.HoveredObject(Runtime);
        if (hovered == lastHovered) return;
        lastHovered = hovered;
        if (hovered == null) return;
        var control = hovered.GetComponentInParent<Selectable>();
        if (control == null || !control.IsInteractable() || !IsUnderMenu(control.Transform)) return;
        PointerEnterSound();
    }

    private bool IsUnderMenu(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p == Transform) return true;
        return false;
    }

    // On the desktop the pointer hits the menu through its canvas group; the collider's switch decides it.
    private void UpdateColliderGate()
    {
        boxCollider ??= GetComponent<BoxCollider>();
        canvasGroup ??= GetComponent<CanvasGroup>();
        if (boxCollider == null || canvasGroup == null) return;
        bool hittable = boxCollider.Enabled;
        if (canvasGroup.BlocksRaycasts != hittable) canvasGroup.BlocksRaycasts = hittable;
    }
}
