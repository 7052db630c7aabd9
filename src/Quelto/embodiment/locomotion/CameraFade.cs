using System.Collections;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Embodiment;

/// <summary>
/// Blacks out the headset view: a picture in front of the eye camera whose alpha is the fade (1 = black).
/// The room shows up two seconds after start. The picture is drawn only while it darkens something and
/// while its camera draws, so other participants never see it in front of this avatar's face.
/// </summary>
public sealed class CameraFade : Behaviour
{
    public Image? FadeCanvasImage;

    private Routine? fading;

    /// <summary>Current darkness: 0 clear, 1 black.</summary>
    public float Alpha => FadeCanvasImage == null ? 0f : FadeCanvasImage.Color.A;

    protected override void Start() => StartCoroutine(RevealRoom());

    private IEnumerator RevealRoom()
    {
        yield return new WaitForSeconds(2f);
        FadeTo(0f, 1f);
    }

    /// <summary>Fades to black over <paramref name="fadetime"/> seconds of game time.</summary>
    public void FadeCameraIn(float fadetime) => FadeTo(1f, fadetime);

    /// <summary>Fades back to the room over <paramref name="fadetime"/> seconds of game time.</summary>
    public void FadeCameraOut(float fadetime) => FadeTo(0f, fadetime);

    /// <summary>Fades to black quickly, runs <paramref name="move"/>, then fades back: a jump nobody sees.</summary>
    public void FadeThrough(Action move, float toBlack = 0.1f, float back = 0.2f)
    {
        if (!IsActiveAndEnabled || FadeCanvasImage == null) { move(); return; }
        if (fading != null) StopCoroutine(fading);
        fading = StartCoroutine(Through(move, toBlack, back));
    }

    private IEnumerator Through(Action move, float toBlack, float back)
    {
        yield return CrossFade(1f, toBlack);
        move();
        yield return null; // the jump happens in the next update; stay dark over it
        yield return CrossFade(0f, back);
    }

    private void FadeTo(float alpha, float seconds)
    {
        if (FadeCanvasImage == null) return;
        if (fading != null) StopCoroutine(fading); // the newest fade wins, as a cross-fade does
        if (!IsActiveAndEnabled) { SetAlpha(alpha); return; }
        fading = StartCoroutine(CrossFade(alpha, seconds));
    }

    private IEnumerator CrossFade(float target, float seconds)
    {
        float from = Alpha;
        double start = Runtime.Time.GameTime;
        if (float.IsFinite(seconds) && seconds > 0f)
        {
            while (Runtime.Time.GameTime < start + seconds)
            {
                SetAlpha(Mathf.Lerp(from, target, (float)((Runtime.Time.GameTime - start) / seconds)));
                yield return null;
            }
        }
        SetAlpha(target);
    }

    private void SetAlpha(float a)
    {
        if (FadeCanvasImage == null) return;
        var c = FadeCanvasImage.Color;
        FadeCanvasImage.Color = new Color(c.R, c.G, c.B, Mathf.Clamp01(a));
    }

    protected override void LateUpdate()
    {
        if (FadeCanvasImage == null) return;
        var canvas = FadeCanvasImage.GetComponentInParent<Canvas>(true);
        if (canvas == null || canvas.GameObject == GameObject) return;
        var cam = GetComponent<Camera>();
        bool show = Alpha > 0f && (cam == null || cam.IsActiveAndEnabled);
        if (canvas.GameObject.ActiveSelf != show) canvas.GameObject.SetActive(show);
    }
}
