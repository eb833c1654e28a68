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

    /// <summary>Raised once the view has been recentred, so a camera rig can reset its look direction.</summary>
    public event Action? Recentred;

    // The menu stays locked until the player has held the recentre key for a second in the lobby.
    private void UpdateRecentre()
    {
        var store = Store;
        if (store.isResetUI || Runtime.Scenes.ActiveSceneName != "Lobby") return;
        if (!Input.GetKey(Key.Home) && !Input.GetKey(Key.H))
        {
            recentreHeld = 0f;
            return;
        }
        recentreHeld += Time.UnscaledDeltaTime;
        // A hair of tolerance: sixty 1/60 s frames must add up to the full second.
        if (recentreHeld + 1e-4f < recentreHoldSeconds) return;
        if (store.ResetUI.IsAlive()) store.ResetUI!.SetActive(false);
        store.isResetUI = true;
        Recentred?.Invoke();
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
