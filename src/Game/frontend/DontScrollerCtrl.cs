using Bowling.Engine;

namespace Bowling.Game;

/// <summary>
/// Holds a scroll view still while the pointer is over a control inside it (a slider being dragged must
/// not scroll the list), and lets it scroll again when the pointer leaves. Sits on that control.
/// </summary>
public sealed class DontScrollerCtrl : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public ScrollRect? scrollRect;

    public void DontScroller()
    {
        if (scrollRect.IsAlive()) scrollRect!.Vertical = false;
        SoundManager_Lobby.GetInstance.ButtonFocus();
    }

    public void DoScroller()
    {
        if (scrollRect.IsAlive()) scrollRect!.Vertical = true;
    }

    public void OnPointerEnter(PointerEventData eventData) => DontScroller();
    public void OnPointerExit(PointerEventData eventData) => DoScroller();
}
