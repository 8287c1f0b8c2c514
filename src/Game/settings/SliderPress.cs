namespace EntryTeam.Game.Frontend;

/// <summary>Hands presses and drags on a slider's row to the slider, so a thin bar is as easy to take as a button.</summary>
public sealed class SliderPress : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public Slider? slider;

    public void OnPointerDown(PointerEventData e) => slider?.OnPointerDown(e);
    public void OnDrag(PointerEventData e) => slider?.OnDrag(e);
    public void OnPointerUp(PointerEventData e) => slider?.OnPointerUp(e);
}
