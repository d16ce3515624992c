using System.Numerics;

namespace Kelvanth.Engine.Interface;

/// <summary>Listeners called in the order they were added. Invoking allocates nothing; adding and removing copy the list.</summary>
public sealed class WidgetEvent
{
    private Action[] listeners = [];

    public int listenerCount => listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action[listeners.Length + 1];
        listeners.CopyTo(next, 0);
        next[^1] = listener;
        listeners = next;
    }

    /// <summary>Removes the first listener equal to this one (the same method on the same target).</summary>
    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var next = new Action[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, i);
        Array.Copy(listeners, i + 1, next, i, listeners.Length - i - 1);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = [];

    /// <summary>Calls the listeners present when it starts, even if one of them changes the list.</summary>
    public void Invoke()
    {
        var l = listeners;
        for (int i = 0; i < l.Length; i++) l[i]();
    }
}

/// <summary>Like <see cref="WidgetEvent"/>, with a value.</summary>
public sealed class WidgetEvent<T>
{
    private Action<T>[] listeners = [];

    public int listenerCount => listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action<T>[listeners.Length + 1];
        listeners.CopyTo(next, 0);
        next[^1] = listener;
        listeners = next;
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var next = new Action<T>[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, i);
        Array.Copy(listeners, i + 1, next, i, listeners.Length - i - 1);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke(T value)
    {
        var l = listeners;
        for (int i = 0; i < l.Length; i++) l[i](value);
    }
}

public enum SelectionTransition { None = 0, ColorTint = 1, SpriteSwap = 2 }

/// <summary>
/// A widget the pointer works: it receives press, release, click and drag from <see cref="WidgetInput"/> when one of
/// its graphics (or its children's) is hit, and shows its state on <see cref="targetGraphic"/>.
/// </summary>
public abstract class Selectable : Behaviour
{
    private bool interactableField = true;
    private Graphic? targetGraphicField;
    private RectTransform? rectTransformField;

    public SelectionTransition transition = SelectionTransition.ColorTint;
    public Color normalColor = Color.White;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>Sprite swap: shown while pressed, or while not interactable; null keeps the image's own sprite.</summary>
    public Sprite? pressedSprite, disabledSprite;
    /// <summary>Sprite swap: the tint on the picture while not interactable, so a locked widget looks locked.</summary>
    public Color disabledSwapTint = Color.White;
    private Graphic? captionField;

    public RectTransform rectTransform => rectTransformField ??= WidgetTree.EnsureRectTransform(gameObject);

    /// <summary>The graphic that shows the state; the first graphic on this object unless set.</summary>
    public Graphic? targetGraphic
    {
        get => targetGraphicField ??= gameObject.GetComponent<Graphic>();
        set
        {
            if (value == targetGraphicField) return;
            if (targetGraphicField != null) Clear(targetGraphicField);
            targetGraphicField = value;
            RefreshVisual();
        }
    }

    /// <summary>A second graphic (a caption) that takes <see cref="disabledColor"/> while not interactable.</summary>
    public Graphic? caption
    {
        get => captionField;
        set
        {
            if (value == captionField) return;
            if (captionField != null) Clear(captionField);
            captionField = value;
            RefreshVisual();
        }
    }

    /// <summary>A widget that is not interactable still catches the pointer but does nothing with it.</summary>
    public bool interactable
    {
        get => interactableField;
        set
        {
            if (value == interactableField) return;
            interactableField = value;
            if (!value) isPressed = false;
            RefreshVisual();
        }
    }

    /// <summary>Held down by the pointer, with the pointer over it.</summary>
    public bool isPressed { get; private set; }

    public bool IsInteractable() => interactableField && isActiveAndEnabled;

    protected internal override void Awake() => _ = rectTransform;

    protected internal override void OnEnable() => RefreshVisual();

    protected internal override void OnDisable()
    {
        isPressed = false;
        if (targetGraphicField != null) Clear(targetGraphicField);
        if (captionField != null) Clear(captionField);
    }

    internal void SetPressedVisual(bool pressed)
    {
        if (pressed == isPressed) return;
        isPressed = pressed;
        RefreshVisual();
    }

    /// <summary>Puts the state (normal, pressed, disabled) on the target graphic.</summary>
    public void RefreshVisual()
    {
        bool disabled = !interactableField;
        if (captionField != null) captionField.stateTint = disabled ? disabledColor : Color.White;
        var g = targetGraphic;
        if (g == null) return;
        bool pressed = !disabled && isPressed;
        var image = g as Image;
        switch (transition)
        {
            case SelectionTransition.ColorTint:
                g.stateTint = disabled ? disabledColor : pressed ? pressedColor : normalColor;
                if (image != null) image.overrideSprite = null;
                break;
            case SelectionTransition.SpriteSwap:
                g.stateTint = disabled ? disabledSwapTint : Color.White;
                if (image != null) image.overrideSprite = disabled ? disabledSprite : pressed ? pressedSprite : null;
                break;
            default:
                Clear(g);
                break;
        }
    }

    private static void Clear(Graphic g)
    {
        g.stateTint = Color.White;
        if (g is Image image) image.overrideSprite = null;
    }

    /// <summary>The pointer went down on the widget (only when interactable).</summary>
    protected internal virtual void OnPointerDown(Vector2 screenPoint) { }

    /// <summary>The pointer that went down on the widget was released, wherever it is now.</summary>
    protected internal virtual void OnPointerUp(Vector2 screenPoint) { }

    /// <summary>Released over the same widget it went down on.</summary>
    protected internal virtual void OnPointerClick(Vector2 screenPoint) { }

    /// <summary>The held pointer moved.</summary>
    protected internal virtual void OnDrag(Vector2 screenPoint) { }
}

/// <summary>Calls <see cref="onClick"/> when a press and a release both land on it while it is interactable.</summary>
public sealed class Button : Selectable
{
    public WidgetEvent onClick { get; } = new();

    protected internal override void OnPointerClick(Vector2 screenPoint)
    {
        if (IsInteractable()) onClick.Invoke();
    }
}

public enum SliderDirection { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing and dragging along it. The
/// fill's and the handle's anchors follow the value along the slider's axis; the pointer is measured against the
/// handle's parent (else the fill's parent, else the slider itself).
/// </summary>
public sealed class Slider : Selectable
{
    private float minField, maxField = 1f, valueField;
    private bool wholeNumbersField;
    private RectTransform? fillRectField, handleRectField;
    private SliderDirection directionField = SliderDirection.LeftToRight;

    /// <summary>Called with the new value when it changes through <see cref="value"/> or the pointer.</summary>
    public WidgetEvent<float> onValueChanged { get; } = new();

    public RectTransform? fillRect { get => fillRectField; set { fillRectField = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => handleRectField; set { handleRectField = value; UpdateVisuals(); } }
    public SliderDirection direction { get => directionField; set { directionField = value; UpdateVisuals(); } }

    public float minValue { get => minField; set { minField = value; Set(valueField, true); } }
    public float maxValue { get => maxField; set { maxField = value; Set(valueField, true); } }
    public bool wholeNumbers { get => wholeNumbersField; set { wholeNumbersField = value; Set(valueField, true); } }

    public float value
    {
        get => valueField;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 between the limits.</summary>
    public float normalizedValue
    {
        get => maxField == minField ? 0f : Mathx.Clamp01((valueField - minField) / (maxField - minField));
        set => Set(minField + (maxField - minField) * Mathx.Clamp01(value), true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        float lo = MathF.Min(minField, maxField), hi = MathF.Max(minField, maxField);
        v = Mathx.Clamp(v, lo, hi);
        if (wholeNumbersField) v = Mathx.Round(v);
        if (v == valueField)
        {
            UpdateVisuals();
            return;
        }
        valueField = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private bool Vertical => directionField is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => directionField is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Vertical ? 1 : 0;
        if (fillRectField != null)
        {
            Vector2 lo = fillRectField.anchorMin, hi = fillRectField.anchorMax;
            SetAxis(ref lo, axis, Reversed ? 1f - n : 0f);
            SetAxis(ref hi, axis, Reversed ? 1f : n);
            fillRectField.anchorMin = lo;
            fillRectField.anchorMax = hi;
        }
        if (handleRectField != null)
        {
            Vector2 lo = handleRectField.anchorMin, hi = handleRectField.anchorMax;
            float at = Reversed ? 1f - n : n;
            SetAxis(ref lo, axis, at);
            SetAxis(ref hi, axis, at);
            handleRectField.anchorMin = lo;
            handleRectField.anchorMax = hi;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    protected internal override void OnPointerDown(Vector2 screenPoint) => FollowPointer(screenPoint);

    protected internal override void OnDrag(Vector2 screenPoint) => FollowPointer(screenPoint);

    private void FollowPointer(Vector2 p)
    {
        if (!IsInteractable()) return;
        Rect r = DragArea().screenRect;
        float t;
        if (Vertical)
        {
            if (r.height <= 0f) return;
            // Screen y runs down; a bottom-to-top slider grows upwards.
            t = (r.yMax - p.Y) / r.height;
        }
        else
        {
            if (r.width <= 0f) return;
            t = (p.X - r.x) / r.width;
        }
        if (Reversed) t = 1f - t;
        normalizedValue = t;
    }

    private RectTransform DragArea()
    {
        var area = handleRectField ?? fillRectField;
        var parent = area?.transform.parent;
        var rt = parent?.gameObject.GetComponent<RectTransform>();
        return rt ?? rectTransform;
    }
}
