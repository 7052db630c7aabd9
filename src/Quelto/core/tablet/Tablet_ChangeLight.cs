using System.Globalization;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Net;

namespace Quelto.Core;

/// <summary>
/// The tablet's light slider: the intensity of every marked directional and point light of the room,
/// set on the server and then on every client.
/// </summary>
public sealed class Tablet_ChangeLight : NetworkBehaviour
{
    public Slider? lightSlider;
    public TextLabel? lightPercentText;
    public DirectionalLightReference[] directionalLight = Array.Empty<DirectionalLightReference>();
    public PointLightReference[] pointLight = Array.Empty<PointLightReference>();

    // every copy of every player object looks the room's lights up when it is made
    protected override void Awake()
    {
        base.Awake();
        directionalLight = Runtime.FindObjectsOfType<DirectionalLightReference>();
        pointLight = Runtime.FindObjectsOfType<PointLightReference>();
    }

    /// <summary>The light slider moved: show its share of the maximum and send its raw value.</summary>
    public void UI_Lighntning_isDragged()
    {
        if (lightSlider == null)
        {
            Runtime.Log.Warning("The light slider is not set; the light was not changed.");
            return;
        }
        float value = lightSlider.value;
        float max = lightSlider.maxValue;
        float percent = max != 0f ? value / max * 100f : 0f;
        if (lightPercentText != null) lightPercentText.Text = percent.ToString("F2", CultureInfo.InvariantCulture) + " %";
        Cmd_Lightning_isDragged(value);
    }

    [Command]
    public void Cmd_Lightning_isDragged(float value)
    {
        if (SendCommand(nameof(Cmd_Lightning_isDragged), value)) return;
        if (!AdministratorRights.For(Runtime).Permits(CommandSender, nameof(Cmd_Lightning_isDragged))) return;
        if (!IsUsable(value))
        {
            LogRefused(() => $"Ignored a light intensity of {value.ToString(CultureInfo.InvariantCulture)} from {CommandSender}: it must be a finite number of 0 or more.");
            return;
        }
        ChangeLighting(value);
        RoomState.For(Runtime)?.RecordLight(value);
        Rpc_Lighting_isDragged(value);
    }

    [ClientRpc]
    public void Rpc_Lighting_isDragged(float value)
    {
        if (SendRpc(nameof(Rpc_Lighting_isDragged), value)) return;
        ChangeLighting(value);
    }

    /// <summary>Every marked light gets the intensity; a value no light can have changes nothing.</summary>
    public void ChangeLighting(float value)
    {
        if (!IsUsable(value)) return;
        foreach (var marker in directionalLight) SetIntensity(marker, value);
        foreach (var marker in pointLight) SetIntensity(marker, value);
    }

    private static bool IsUsable(float value) => float.IsFinite(value) && value >= 0f;

    private static void SetIntensity(Behaviour? marker, float value)
    {
        if (marker == null) return;
        var light = marker.GetComponent<Light>();
        if (light != null) light.Intensity = value;
    }
}
