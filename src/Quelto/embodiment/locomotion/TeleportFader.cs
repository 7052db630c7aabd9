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
        // the scales are taken relative to the avatar's own size, so a tall or short avatar comes back at its height
        // (a second teleport during the effect keeps the size measured before the first)
        if (running == 0 && AvatarFBX != null) restScale = AvatarFBX.Transform.LocalScale;
        StartCoroutine(Appear());
    }

    private Vector3 restScale = Vector3.One;
    private int running;

    private IEnumerator Appear()
    {
        running++;
        SetLines(false);
        particleObject?.Play();
        audioObject?.Play();
        if (AvatarFBX != null) yield return StartCoroutine(LerpingExtensions.ScaleTo(AvatarFBX.Transform, AvatarScaleStart * restScale, fadeTime));
        yield return new WaitForSeconds(waitTimer);
        if (AvatarFBX != null) yield return StartCoroutine(LerpingExtensions.ScaleTo(AvatarFBX.Transform, AvatarScaleFinish * restScale, fadeTime));
        SetLines(true);
        running--;
    }

    protected override void OnDisable()
    {
        // an effect cut short leaves the avatar at its own size
        if (running > 0 && AvatarFBX != null) AvatarFBX.Transform.LocalScale = restScale;
        running = 0;
    }

    private void SetLines(bool on)
    {
        if (pointleftlinerenderer != null) pointleftlinerenderer.Enabled = on;
        if (pointrightlinerenderer != null) pointrightlinerenderer.Enabled = on;
    }
}
