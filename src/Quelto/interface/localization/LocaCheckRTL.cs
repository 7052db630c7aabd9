using System.Collections;
using System.Numerics;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Interface;

/// <summary>Flips a UI element (and switches its text to the Arabic font) while the interface language is Arabic.</summary>
public sealed class LocaCheckRTL : Behaviour
{
    /// <summary>The right-to-left font's resource name.</summary>
    public const string ArabicFont = "/Fonts/_Amiri-Regular SDF.asset";

    public string _currentLocale = "";
    public string? _fontAsset;
    public string? _fontAssetInitial;
    public Vector3 _TransformLocaleRTLInitial;
    public Vector3 _TransformLocaleRTL;

    private bool ready;

    private Routine? waiting;

    protected override void Awake() => waiting = StartCoroutine(CheckLoadedLocaSystem());

    // hiding the element stops its wait; shown again before the localisation system was ready, it waits anew
    protected override void OnEnable()
    {
        if (!ready && waiting == null && IsActiveAndEnabled) waiting = StartCoroutine(CheckLoadedLocaSystem());
    }

    protected override void OnDisable() => waiting = null;

    public IEnumerator CheckLoadedLocaSystem()
    {
        var loca = Localization.Of(Runtime);
        yield return new WaitUntil(() => loca.IsInitialized);
        waiting = null;
        GetInitialValues();
        CheckRTLState();
    }

    public void GetInitialValues()
    {
        _TransformLocaleRTLInitial = Transform.LocalScale;
        _TransformLocaleRTL = new Vector3(-_TransformLocaleRTLInitial.X, _TransformLocaleRTLInitial.Y, _TransformLocaleRTLInitial.Z);
        ready = true;
        var label = GetComponent<TextLabel>();
        if (label == null) return;
        _fontAssetInitial = label.Font;
        _fontAsset = ArabicFont;
    }

    public void CheckRTLState()
    {
        if (!ready) return; // the element's own scale is not known yet
        _currentLocale = Localization.Of(Runtime).SelectedLocale.DisplayText;
        bool rtl = _currentLocale == "Arabic (ar)";
        Transform.LocalScale = rtl ? _TransformLocaleRTL : _TransformLocaleRTLInitial;
        var label = GetComponent<TextLabel>();
        if (label != null && _fontAsset != null) label.Font = (rtl ? _fontAsset : _fontAssetInitial) ?? "";
    }

    /// <summary>Applies the selected language to every marked element of the scene (wired to the language chooser).</summary>
    public void FindAllLocaObjects()
    {
        foreach (var e in Runtime.FindObjectsOfType<LocaCheckRTL>()) e.CheckRTLState();
    }
}
