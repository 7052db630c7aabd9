namespace Quelto.Engine;

/// <summary>The kinds of value an <see cref="Animator"/> parameter holds.</summary>
public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

/// <summary>One declared parameter of an <see cref="Animator"/> and its current value.</summary>
public readonly record struct AnimatorParameter(string Name, AnimatorControllerParameterType Type, float FloatValue = 0f, int IntValue = 0, bool BoolValue = false);

/// <summary>
/// Stands in for an animation controller: a table of named parameters that behaviour code drives
/// (walking speed, hand poses, a sitting flag) and that the drawing of an avatar may read.
/// </summary>
/// <remarks>
/// <para>The scene declares the table with <see cref="AddFloat"/>, <see cref="AddBool"/>, <see cref="AddInteger"/>
/// and <see cref="AddTrigger"/>. A name that is not declared, or is declared with another kind, is harmless:
/// setting it changes nothing, reading it gives the kind's default, and a warning is written once per name, so
/// code written against a richer controller keeps running on a simpler one.</para>
/// <para>There is no state machine: a trigger stays set until <see cref="ResetTrigger"/>. Parameters can be set
/// and read while the component is disabled. Names compare case-sensitively.</para>
/// <para>The class is partial so that the animation pass (IK goals and the like) lives in files of its own.</para>
/// </remarks>
public sealed partial class Animator : Behaviour
{
    // A list of values rather than a dictionary: copying the object gives the copy its own values.
    private List<AnimatorParameter> parameters = new();
    private HashSet<string>? reportedNames;

    /// <summary>Playback speed multiplier of the animation (1 = as authored).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The declared parameters with their current values, in declaration order.</summary>
    public IReadOnlyList<AnimatorParameter> Parameters => parameters.ToArray();

    /// <summary>How many parameters are declared.</summary>
    public int ParameterCount => parameters.Count;

    // ---------- declaring ----------

    /// <summary>Declares a float parameter (or re-declares one, replacing its kind and value).</summary>
    public Animator AddFloat(string name, float defaultValue = 0f) => Declare(new AnimatorParameter(name, AnimatorControllerParameterType.Float, FloatValue: defaultValue));

    /// <summary>Declares a bool parameter.</summary>
    public Animator AddBool(string name, bool defaultValue = false) => Declare(new AnimatorParameter(name, AnimatorControllerParameterType.Bool, BoolValue: defaultValue));

    /// <summary>Declares an integer parameter.</summary>
    public Animator AddInteger(string name, int defaultValue = 0) => Declare(new AnimatorParameter(name, AnimatorControllerParameterType.Int, IntValue: defaultValue));

    /// <summary>Declares a trigger (a bool that stays set until reset).</summary>
    public Animator AddTrigger(string name) => Declare(new AnimatorParameter(name, AnimatorControllerParameterType.Trigger));

    private Animator Declare(AnimatorParameter p)
    {
        ArgumentNullException.ThrowIfNull(p.Name);
        int i = IndexOf(p.Name);
        if (i >= 0) parameters[i] = p; else parameters.Add(p);
        return this;
    }

    /// <summary>Whether a parameter of this name is declared.</summary>
    public bool HasParameter(string name) => IndexOf(name) >= 0;

    /// <summary>Whether a parameter of this name and kind is declared.</summary>
    public bool HasParameter(string name, AnimatorControllerParameterType type)
    {
        int i = IndexOf(name);
        return i >= 0 && parameters[i].Type == type;
    }

    // ---------- values ----------

    /// <summary>Sets a float parameter.</summary>
    public void SetFloat(string name, float value) { if (Find(name, AnimatorControllerParameterType.Float, out int i)) parameters[i] = parameters[i] with { FloatValue = value }; }
    /// <summary>Reads a float parameter (0 when not declared).</summary>
    public float GetFloat(string name) => Find(name, AnimatorControllerParameterType.Float, out int i) ? parameters[i].FloatValue : 0f;

    /// <summary>Sets an integer parameter.</summary>
    public void SetInteger(string name, int value) { if (Find(name, AnimatorControllerParameterType.Int, out int i)) parameters[i] = parameters[i] with { IntValue = value }; }
    /// <summary>Reads an integer parameter (0 when not declared).</summary>
    public int GetInteger(string name) => Find(name, AnimatorControllerParameterType.Int, out int i) ? parameters[i].IntValue : 0;

    /// <summary>Sets a bool parameter, or a trigger's state.</summary>
    public void SetBool(string name, bool value) { if (FindBool(name, out int i)) parameters[i] = parameters[i] with { BoolValue = value }; }

    /// <summary>Reads a bool parameter, or whether a trigger is set.</summary>
    public bool GetBool(string name) => FindBool(name, out int i) && parameters[i].BoolValue;

    /// <summary>Sets a trigger; it stays set until <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name) { if (Find(name, AnimatorControllerParameterType.Trigger, out int i)) parameters[i] = parameters[i] with { BoolValue = true }; }
    /// <summary>Clears a trigger.</summary>
    public void ResetTrigger(string name) { if (Find(name, AnimatorControllerParameterType.Trigger, out int i)) parameters[i] = parameters[i] with { BoolValue = false }; }

    // ---------- look-up ----------

    private int IndexOf(string? name)
    {
        if (name == null) return -1;
        for (int i = 0; i < parameters.Count; i++)
            if (string.Equals(parameters[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    private bool Find(string? name, AnimatorControllerParameterType type, out int index)
    {
        index = IndexOf(name);
        if (index >= 0 && parameters[index].Type == type) return true;
        Report(name, type, index);
        return false;
    }

    private bool FindBool(string? name, out int index)
    {
        index = IndexOf(name);
        if (index >= 0 && parameters[index].Type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger) return true;
        Report(name, AnimatorControllerParameterType.Bool, index);
        return false;
    }

    /// <summary>Warns once per name: routines set parameters every frame and must not flood the log.</summary>
    private void Report(string? name, AnimatorControllerParameterType wanted, int index)
    {
        name ??= "";
        reportedNames ??= new HashSet<string>(StringComparer.Ordinal);
        if (!reportedNames.Add(name)) return;
        string what = index < 0 ? "has no parameter" : $"has no {wanted} parameter (it is {parameters[index].Type})";
        Runtime.Log.Warning($"Animator on '{Name}' {what} '{name}'; the call changes nothing.");
    }
}
