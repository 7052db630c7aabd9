/*
 * Describes a surface through typed properties and a table of named values. The named setters and
 * getters send a few reserved names to the typed properties and the rest to the table, so both
 * routes see the same colour or main texture.
 */
namespace Quelto.Engine;

/// <summary>How a material blends.</summary>
public enum RenderMode { Opaque, Transparent }

/// <summary>Surface look: a colour, a main texture, transparency and named properties.</summary>
public sealed class Material
{
    /// <summary>
    /// Names are case-sensitive and shared by all value types: setting a float under a name that
    /// held a colour replaces the colour.
    /// </summary>
    private readonly Dictionary<string, object> properties = new(StringComparer.Ordinal);

    public Material(string name = "Material", Color? color = null)
    {
        Name = name;
        Color = color ?? Color.White;
    }

    public Material(Material source)
    {
        Name = source.Name;
        Color = source.Color;
        MainTexture = source.MainTexture;
        Mode = source.Mode;
        Shader = source.Shader;
        TextureScale = source.TextureScale;
        TextureOffset = source.TextureOffset;
        DoubleSided = source.DoubleSided;
        // Entries are copied into this material's own table, so later sets on one do not reach the
        // other; textures are still shared by reference.
        foreach (var (k, v) in source.properties) properties[k] = v;
    }

    public string Name { get; set; }
    public string Shader { get; set; } = "Standard";
    public Color Color { get; set; }
    public Texture? MainTexture { get; set; }
    public RenderMode Mode { get; set; } = RenderMode.Opaque;
    public System.Numerics.Vector2 TextureScale { get; set; } = System.Numerics.Vector2.One;
    public System.Numerics.Vector2 TextureOffset { get; set; }
    public Color EmissionColor { get; set; } = Color.Black;
    /// <summary>Drawn from both sides, as a sphere that is looked at from inside.</summary>
    public bool DoubleSided { get; set; }

    public void SetColor(string name, Color c) { if (name is "_Color" or "_BaseColor") Color = c; else if (name == "_EmissionColor") EmissionColor = c; else properties[name] = c; }
    /// <summary>
    /// Both colour names read one property, so a colour set as "_BaseColor" comes back from
    /// "_Color". A name that is unset or holds another type gives black.
    /// </summary>
    public Color GetColor(string name) => name is "_Color" or "_BaseColor" ? Color : name == "_EmissionColor" ? EmissionColor : properties.TryGetValue(name, out var v) && v is Color c ? c : Color.Black;
    public void SetFloat(string name, float f) => properties[name] = f;
    public float GetFloat(string name) => properties.TryGetValue(name, out var v) && v is float f ? f : 0f;
    /// <summary>
    /// Null removes a table entry, after which HasProperty is false for that name.
    /// </summary>
    public void SetTexture(string name, Texture? t) { if (name is "_MainTex" or "_BaseMap") MainTexture = t; else if (t != null) properties[name] = t; else properties.Remove(name); }
    public Texture? GetTexture(string name) => name is "_MainTex" or "_BaseMap" ? MainTexture : properties.TryGetValue(name, out var v) ? v as Texture : null;
    /// <summary>
    /// Reserved names count as present even while MainTexture is null.
    /// </summary>
    public bool HasProperty(string name) => name is "_Color" or "_BaseColor" or "_MainTex" or "_BaseMap" or "_EmissionColor" || properties.ContainsKey(name);

    public override string ToString() => Name;
}
