using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Embodiment.Content;

/// <summary>
/// A board that a pen writes on. It owns a square paint texture shown on its surface; the pen puts its touch
/// point (texture coordinates) and touch flag here, and every frame the board stamps square blocks of the pen
/// colour from the previous touch point to the current one, so fast strokes stay continuous. The painting
/// lives on this device only.
/// </summary>
public sealed class Whiteboard : Behaviour
{
    /// <summary>The tag of a board's collider; pens write only on colliders that carry it.</summary>
    public const string BoardTag = "Whiteboard";

    /// <summary>The colour of a fresh board.</summary>
    public static readonly Color Paper = Color.White;

    /// <summary>Side of the square paint texture in pixels.</summary>
    public int textureSize = 640;
    /// <summary>Side of a stamp in pixels.</summary>
    public int penSize = 5;
    public Texture2D? texture;
    /// <summary>One stamp's pixels: <see cref="penSize"/> × <see cref="penSize"/> copies of the pen colour.</summary>
    public Color[] color = Array.Empty<Color>();
    public bool touching;
    public bool touchingLast;
    /// <summary>The touch point in texture coordinates (0 to 1).</summary>
    public float posX, posY;
    /// <summary>The previous stamp position in pixels.</summary>
    public float lastX, lastY;

    protected override void Start() => ShowFreshTexture();

    protected override void Update()
    {
        int h = penSize / 2;
        int x = (int)(posX * textureSize - h);
        int y = (int)(posY * textureSize - h);
        if (touchingLast && texture != null)
        {
            Stamp(x, y);
            // a fixed 100 steps whatever the distance, so a 300-pixel jump leaves stamps 3 pixels apart
            for (float t = 0.01f; t < 1.00f; t += 0.01f)
                Stamp((int)Mathf.Lerp(lastX, x, t), (int)Mathf.Lerp(lastY, y, t));
            texture.Apply();
        }
        lastX = x;
        lastY = y;
        touchingLast = touching;
    }

    /// <summary>Sets the touch flag.</summary>
    public void ToggleTouch(bool touch) => touching = touch;

    /// <summary>Sets the touch point in texture coordinates.</summary>
    public void SetTouchPosition(float x, float y)
    {
        posX = x;
        posY = y;
    }

    /// <summary>Takes the stamp size from a size slider; the stamp block follows at the next <see cref="SetColor"/>.</summary>
    public void SetPenSize(Slider slider)
    {
        if (slider == null) return;
        penSize = (int)slider.value;
    }

    /// <summary>Rebuilds the stamp block in <paramref name="newColor"/> at the current pen size.</summary>
    public void SetColor(Color newColor)
    {
        int side = Math.Max(0, penSize);
        color = new Color[side * side];
        Array.Fill(color, newColor);
    }

    /// <summary>Starts over on a fresh texture; the old one is no longer shown.</summary>
    public void ClearTexture() => ShowFreshTexture();

    /// <summary>Has no effect: erasing is done with a pen in the board's paper colour.</summary>
    public void SetEraserMode() { }

    private void ShowFreshTexture()
    {
        int side = Math.Max(1, textureSize);
        texture = new Texture2D(side, side) { Name = Name + " Paint" };
        // our textures start transparent black; a board starts as blank paper
        texture.Fill(Paper);
        texture.Apply();
        var renderer = GetComponent<Renderer>();
        if (renderer == null)
        {
            Runtime.Log.Warning($"Whiteboard '{Name}' has no renderer to show its painting on.");
            return;
        }
        var material = renderer.Material;
        if (material == null) renderer.Material = material = new Material(Name);
        material.MainTexture = texture;
    }

    // a block whose size is not the pen size (the slider moved since the colour was set) is not painted;
    // the part of a block outside the texture is dropped
    private void Stamp(int x, int y)
    {
        int side = penSize;
        if (side <= 0 || color.Length != side * side) return;
        for (int j = 0; j < side; j++)
            for (int i = 0; i < side; i++)
                texture!.SetPixel(x + i, y + j, color[j * side + i]);
    }
}
