namespace Quelto.Interface;

/// <summary>A note on a field for whoever edits the scene; it changes nothing at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class InspectorNoteAttribute(string header, string message = "") : Attribute
{
    public string header { get; } = header;
    public string message { get; } = message;
}
