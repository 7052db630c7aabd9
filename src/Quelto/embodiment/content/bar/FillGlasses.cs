/*
 * Keeps one fill number for a glass and turns it into a shader level. SplashCollisions calls
 * OnParticleCollision once per particle, which raises the number and picks the visible liquid;
 * Update only sets the tilt flag, and the Spill coroutine begun in Start lowers the number while
 * that flag is set. Both changes end in ChangeVisibleAmount, whose material value LiquidLevel
 * reads to size the liquid.
 */
using System.Collections;
using Quelto.Core;
using Quelto.Engine;

namespace Quelto.Embodiment.Content;

/// <summary>
/// A glass that fills from the splash of a pouring bottle, shows the drink poured in last, and spills
/// while it is tipped.
/// </summary>
public sealed class FillGlasses : Behaviour
{
    public GameObject? Glas;
    public GameObject? Beer;
    public GameObject? LiquerBlue;
    public GameObject? Gin;
    public GameObject? LiquerRed;
    public GameObject? Spirit;
    public GameObject? WhiteWine;
    public GameObject? RedWine;
    /// <summary>
    /// Anything at or below zero draws as empty. Nine particles take it from -0.01 to about 0.89,
    /// where filling stops.
    /// </summary>
    public float FillAmount = -0.01f;
    public bool tilt;
    public bool isPouring;
    public int pourThreshold = 45;

    public const string FillProperty = "_FillAmount";

    private IEnumerable<GameObject?> Liquids => new[] { Beer, LiquerBlue, Gin, LiquerRed, Spirit, WhiteWine, RedWine };

    protected override void Start()
    {
        ChangeVisibleAmount();
        StartCoroutine(Spill());
    }

    protected override void Update()
    {
        Runtime.Log.Debug($"{FillAmount} {tilt}");
        var body = Glas != null ? Glas.Transform : Transform;
        bool pourCheck = PourDetector.PourValue(body) < pourThreshold;
        if (isPouring == pourCheck) return;
        isPouring = pourCheck;
        tilt = pourCheck;
    }

    /// <summary>A splash particle of <paramref name="other"/> landed in the glass.</summary>
    public void OnParticleCollision(GameObject other)
    {
        if (other == null || other.Layer != GlobalSettings.layerWater) return;
        // The search upwards reaches the bottle because PourDetector creates the stream as the
        // bottle's child.
        var bottle = other.GetComponentInParent<BottleReference>(true);
        if (bottle == null) return;
        var drink = bottle.Beer ? Beer
            : bottle.LiquerBlue ? LiquerBlue
            : bottle.GinStone ? Gin
            : bottle.LiquerRed ? LiquerRed
            : bottle.Spirit ? Spirit
            : bottle.WhiteWine ? WhiteWine
            : bottle.RedWine ? RedWine
            : null;
        bool anyFlag = bottle.Beer || bottle.LiquerBlue || bottle.GinStone || bottle.LiquerRed || bottle.Spirit || bottle.WhiteWine || bottle.RedWine;
        // A bottle with no flag set leaves the shown liquid alone yet still fills; a flagged drink
        // whose object is unset hides the other liquids.
        if (anyFlag)
            foreach (var liquid in Liquids)
                if (liquid != null) liquid.SetActive(liquid == drink);
        if (FillAmount <= 0.8f) FillAmount += 0.1f;
        ChangeVisibleAmount();
    }

    /// <summary>The level the liquid shader draws, by fill band; between bands the shown level stays.</summary>
    public static float? LevelFor(float fill)
    {
        if (fill <= 0f) return 0.58f;
        if (fill >= 0.01f && fill <= 0.09f) return 0.56f;
        if (fill >= 0.1f && fill <= 0.19f) return 0.54f;
        if (fill >= 0.2f && fill <= 0.29f) return 0.52f;
        if (fill >= 0.3f && fill <= 0.39f) return 0.51f;
        if (fill >= 0.4f && fill <= 0.49f) return 0.5f;
        if (fill >= 0.5f && fill <= 0.59f) return 0.49f;
        if (fill >= 0.6f && fill <= 0.69f) return 0.48f;
        if (fill >= 0.7f && fill <= 0.79f) return 0.46f;
        // Widened to double, 0.8f is slightly above 0.8 and so lands in this band; 0.795 matches
        // none and gives null.
        if ((double)fill >= 0.8) return 0.44f;
        return null;
    }

    public void ChangeVisibleAmount()
    {
        if (LevelFor(FillAmount) is not float level) return;
        // Hidden liquids get the level too, so a change of drink shows the current fill at once.
        foreach (var liquid in Liquids)
        {
            var material = liquid != null ? liquid.GetComponent<Renderer>()?.Material : null;
            material?.SetFloat(FillProperty, level);
        }
    }

    private IEnumerator Spill()
    {
        while (true)
        {
            // The check comes before the subtraction, so spilling ends just under -0.01; the loop
            // keeps running for the next tilt.
            if (tilt && FillAmount >= -0.01f)
            {
                FillAmount -= 0.01f;
                ChangeVisibleAmount();
            }
            yield return new WaitForSeconds(0.01f);
        }
    }
}
