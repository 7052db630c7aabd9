namespace Quelto.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label in the room (a name above a head), optionally turned toward the viewer.</summary>
public sealed class TextMesh : Renderer
{
    public string Text { get; set; } = "";
    /// <summary>Height of a line in metres.</summary>
    public float CharacterSize { get; set; } = 0.1f;
    public float FontSize { get; set; } = 36f;
    public string Font { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>When true the host turns the label to face the camera drawing it.</summary>
    public bool FaceViewer { get; set; } = true;
    public bool RichText { get; set; } = true;

    public override Bounds LocalBounds => new(System.Numerics.Vector3.Zero, new System.Numerics.Vector3(Text.Length * CharacterSize * 0.6f, CharacterSize, 0.01f));
}
