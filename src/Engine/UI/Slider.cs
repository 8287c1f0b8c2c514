/*
 * Turns a pointer's horizontal position over the slider's rectangle into a number between two
 * bounds, and shows it by re-anchoring a fill and a handle. Presses and drags run through
 * FromPointer and normalizedValue into Set, where the public setters also end, so clamping,
 * rounding, redrawing and notifying happen in one place. The bounds may be given in either order.
 */
using System.Numerics;

namespace EntryTeam.Engine;

/// <summary>A horizontal value picker: press or drag along it. The fill stretches and the handle moves with the value.</summary>
public sealed class Slider : Selectable, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public bool wholeNumbers;
    public UIEvent<float> onValueChanged = new();
    private float min, max = 1f, val;

    internal override void ResetAfterClone() { base.ResetAfterClone(); onValueChanged = new UIEvent<float>(); }

    /// <summary>
    /// Moving a bound clamps the current value again and may notify: at 0.8, setting maxValue to
    /// 0.5 gives 0.5.
    /// </summary>
    public float minValue { get => min; set { min = value; Set(val, true); } }
    public float maxValue { get => max; set { max = value; Set(val, true); } }
    public float value { get => val; set => Set(value, true); }

    public float normalizedValue
    {
        get => max == min ? 0f : (val - min) / (max - min);
        set => this.value = min + (max - min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        // NaN would pass through Clamp and reach the anchors.
        if (float.IsNaN(v)) v = min;
        float lo = Math.Min(min, max), hi = Math.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != val;
        val = v;
        // Redrawn even when the value stays the same, since a moved bound shifts its fraction.
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(val);
    }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        if (fillRect != null) { fillRect.anchorMin = Vector2.Zero; fillRect.anchorMax = new Vector2(n, 1f); fillRect.sizeDelta = Vector2.Zero; fillRect.anchoredPosition = Vector2.Zero; }
        if (handleRect != null) { handleRect.anchorMin = new Vector2(n, 0f); handleRect.anchorMax = new Vector2(n, 1f); handleRect.anchoredPosition = Vector2.Zero; }
    }

    protected internal override void Start() => UpdateVisuals();

    private void FromPointer(PointerEventData e)
    {
        if (!CanInteract) return;
        var r = rectTransform.screenRect;
        if (r.width <= 0f) return;
        // With x 100 and width 200, a pointer at 150 gives 0.25; beyond either end the setter
        // clamps.
        normalizedValue = (e.position.X - r.x) / r.width;
    }

    public void OnPointerDown(PointerEventData e) { if (!CanInteract) return; BeginPress(); FromPointer(e); }
    public void OnDrag(PointerEventData e) => FromPointer(e);
    public void OnPointerUp(PointerEventData e) => EndPress();
}
