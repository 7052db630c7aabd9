namespace Quelto.Embodiment.Buttons;

/// <summary>The controller buttons a scene can bind an action to.</summary>
public enum XRButton
{
    Trigger = 0,
    Grip = 1,
    Primary = 2,
    PrimaryTouch = 3,
    Secondary = 4,
    SecondaryTouch = 5,
    Primary2DAxisClick = 6,
    Primary2DAxisTouch = 7,
}

/// <summary>When a binding fires.</summary>
public enum PressType
{
    /// <summary>On the frame the button goes down.</summary>
    Begin = 0,
    /// <summary>On the frame it goes up.</summary>
    End = 1,
    /// <summary>On every frame it is down.</summary>
    Continuous = 2,
}
