using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Interface;

/// <summary>
/// A press-and-hold button: <see cref="OnPressEvent"/> fires once every frame while a pointer holds it down,
/// with <see cref="OnPressEnterEvent"/> at the press and <see cref="OnPressExitEvent"/> at the release; the
/// <see cref="mask"/> image is tinted <see cref="ColorOnPress"/> while held.
/// </summary>
public sealed class PointerEvents : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public Image? mask;
    public bool isPressed;
    public Color ColorOnNormal = Color.White;
    public Color ColorOnPress = Color.White;
    public EngineEvent OnPressEvent = new();
    public EngineEvent OnPressEnterEvent = new();
    public EngineEvent OnPressExitEvent = new();

    protected override void Awake()
    {
        OnPressEvent.Log = OnPressEnterEvent.Log = OnPressExitEvent.Log = Runtime.Log;
    }

    protected override void Start()
    {
        if (mask != null) ColorOnNormal = mask.Color;
    }

    public void OnPointerDown(PointerEventData e)
    {
        isPressed = true;
        OnPressEnterEvent.Invoke();
    }

    public void OnPointerUp(PointerEventData e)
    {
        isPressed = false;
        OnPressExitEvent.Invoke();
    }

    public void OnPointerEnter(PointerEventData e) { }
    public void OnPointerExit(PointerEventData e) { }

    protected override void Update()
    {
        if (isPressed)
        {
            OnPressEvent.Invoke();
            if (mask != null) mask.Color = ColorOnPress;
        }
        else if (mask != null) mask.Color = ColorOnNormal;
    }

    // A release that happens while the button is switched off never reaches it; without this the button
    // would keep firing every frame once it is shown again.
    protected override void OnDisable()
    {
        if (!isPressed) return;
        isPressed = false;
        if (mask != null) mask.Color = ColorOnNormal;
        OnPressExitEvent.Invoke();
    }
}
