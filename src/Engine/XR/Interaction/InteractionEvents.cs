namespace Quelto.Engine;

/// <summary>What a select-entered event tells: who took what.</summary>
public sealed record SelectEnterEventArgs(XRBaseInteractor Interactor, XRBaseInteractable Interactable);

/// <summary>What a select-exited event tells: who let go of what; <see cref="IsCanceled"/> when the selection ended because a side went away.</summary>
public sealed record SelectExitEventArgs(XRBaseInteractor Interactor, XRBaseInteractable Interactable, bool IsCanceled = false);

/// <summary>What an activate event tells: which holder pulled the trigger on what.</summary>
public sealed record ActivateEventArgs(XRBaseInteractor Interactor, XRBaseInteractable Interactable);

/// <summary>What a deactivate event tells: which holder released the trigger, or let go while it was pulled.</summary>
public sealed record DeactivateEventArgs(XRBaseInteractor Interactor, XRBaseInteractable Interactable);

/// <summary>How many interactors may select one interactable at a time.</summary>
public enum InteractableSelectMode
{
    /// <summary>One: a new interactor takes the object from the one holding it.</summary>
    Single,
    /// <summary>Any number, as two hands holding one object.</summary>
    Multiple,
}

/// <summary>Which parts of a pose a pose provider could give.</summary>
[Flags]
public enum PoseDataFlags { NoData = 0, Position = 1, Rotation = 2 }

/// <summary>A position and a rotation.</summary>
public readonly record struct Pose(System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation)
{
    public static Pose Identity => new(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
}

/// <summary>A source of a tracked pose that can stand in for a device.</summary>
public abstract class BasePoseProvider : Behaviour
{
    /// <summary>Writes the pose into <paramref name="output"/> and tells which parts of it are real.</summary>
    public abstract PoseDataFlags GetPoseFromProvider(out Pose output);

    /// <summary>True when the provider gave a position or a rotation.</summary>
    public bool TryGetPoseFromProvider(out Pose output) => GetPoseFromProvider(out output) != PoseDataFlags.NoData;
}
