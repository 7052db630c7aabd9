using System.Collections;
using System.Numerics;
using Quelto.Core.Utilities;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// The avatar's appear effect after a teleport: a burst of particles and a sound while the avatar model
/// shrinks and grows back, with the pointer lines hidden meanwhile.
/// </summary>
public sealed class TeleportFader : Behaviour
{
    public float fadeTime = 0.3f;
    public float waitTimer = 0.2f;
    public GameObject? AvatarFBX;
    public GameObject? ParticleSystem;
    public GameObject? PointLeftHand;
    public GameObject? PointRightHand;
    public ParticleSystem? particleObject;
    public AudioSource? audioObject;
    public LineRenderer? pointleftlinerenderer;
    public LineRenderer? pointrightlinerenderer;
    public Vector3 AvatarScaleStart = new(0.1f, 0.1f, 0.1f);
    public Vector3 AvatarScaleFinish = Vector3.One;

    protected override void Start()
    {
        if (ParticleSystem != null)
        {
            particleObject = ParticleSystem.GetComponent<ParticleSystem>();
            audioObject = ParticleSystem.GetComponent<AudioSource>();
        }
        if (PointLeftHand != null) pointleftlinerenderer = PointLeftHand.GetComponent<LineRenderer>();
        if (PointRightHand != null) pointrightlinerenderer = PointRightHand.GetComponent<LineRenderer>();
    }

    /// <summary>Bound in the scene to the end of a teleport.</summary>
    public void startFading()
    {
        if (!IsActiveAndEnabled) return;
        StartCoroutine(Appear());
    }

    private IEnumerator Appear()
    {
        SetLines(false);
        particleObject?.Play();
        audioObject?.Play();
        if (AvatarFBX != null) yield return StartCoroutine(LerpingExtensions.ScaleTo(AvatarFBX.Transform, AvatarScaleStart, fadeTime));
        yield return new WaitForSeconds(waitTimer);
        if (AvatarFBX != null) yield return StartCoroutine(LerpingExtensions.ScaleTo(AvatarFBX.Transform, AvatarScaleFinish, fadeTime));
        SetLines(true);
    }

    private void SetLines(bool on)
    {
        if (pointleftlinerenderer != null) pointleftlinerenderer.Enabled = on;
        if (pointrightlinerenderer != null) pointrightlinerenderer.Enabled = on;
    }
}
