using System.Reflection;
using Quelto.Engine.UI;

namespace Quelto.Interface;

/// <summary>
/// Sets a control's value with or without running its change listeners, the way panels load stored values into
/// their controls. The controls' own two-argument setters are looked up once, when this class is first used.
/// </summary>
public static class UISetExtension
{
    private static readonly Action<Toggle, bool, bool> ToggleSet = Bind<Toggle, bool>((t, v, n) => t.Set(v, n));
    private static readonly Action<Slider, float, bool> SliderSet = Bind<Slider, float>((s, v, n) => s.Set(v, n));
    private static readonly Action<Scrollbar, float, bool> ScrollbarSet = Bind<Scrollbar, float>((s, v, n) => s.Set(v, n));

    /// <summary>Sets a toggle; its listeners run (once, on a change) only when <paramref name="sendCallback"/> is set.</summary>
    public static void Set(this Toggle toggle, bool value, bool sendCallback)
    {
        if (toggle == null) return;
        ToggleSet(toggle, value, sendCallback);
    }

    /// <summary>Sets a slider (clamped by the slider); listeners run only when <paramref name="sendCallback"/> is set.</summary>
    public static void Set(this Slider slider, float value, bool sendCallback)
    {
        if (slider == null) return;
        SliderSet(slider, value, sendCallback);
    }

    /// <summary>Sets a scrollbar; listeners run only when <paramref name="sendCallback"/> is set.</summary>
    public static void Set(this Scrollbar scrollbar, float value, bool sendCallback)
    {
        if (scrollbar == null) return;
        ScrollbarSet(scrollbar, value, sendCallback);
    }

    /// <summary>Writes a drop-down's selected index and refreshes its caption; never notifies.</summary>
    public static void Set(this Dropdown dropdown, int value)
    {
        if (dropdown == null) return;
        dropdown.SetValueWithoutNotify(value);
        dropdown.RefreshShownValue();
    }

    /// <summary>The first public method named "Set" of the control type that takes two arguments, or null.</summary>
    public static MethodInfo? FindSetMethod(Type type)
        => type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .FirstOrDefault(m => m.Name == "Set" && m.GetParameters().Length == 2);

    private static Action<TControl, TValue, bool> Bind<TControl, TValue>(Action<TControl, TValue, bool> fallback)
    {
        var m = FindSetMethod(typeof(TControl));
        var ps = m?.GetParameters();
        if (m == null || ps![0].ParameterType != typeof(TValue) || ps[1].ParameterType != typeof(bool)) return fallback;
        return (Action<TControl, TValue, bool>)Delegate.CreateDelegate(typeof(Action<TControl, TValue, bool>), m);
    }
}
