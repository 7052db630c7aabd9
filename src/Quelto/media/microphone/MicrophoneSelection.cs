using Quelto.Core;
using Quelto.Core.Utilities;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Media;

/// <summary>Lists the microphones as buttons; pressing one makes it the voice chat's microphone and stores it.</summary>
public sealed class MicrophoneWindow : Behaviour
{
    public TextLabel? microphoneCurrentName;
    public Transform? microphoneContent;
    public VoiceChat? dc;
    public SimpleObjectPool? microphoneRowPool;

    protected override void Start()
    {
        dc = Runtime.FindObjectOfType<VoiceChat>();
        string stored = Runtime.Prefs.GetString(PrefDataList.savedMicrophone);
        if (stored.Length > 0 && microphoneCurrentName != null) microphoneCurrentName.Text = stored;
        InitMicrophoneList();
    }

    public void InitMicrophoneList()
    {
        if (microphoneContent == null) return;
        foreach (var child in microphoneContent.Children.ToArray()) Runtime.Destroy(child.GameObject);
        foreach (var name in Microphone.Of(Runtime).devices)
        {
            var row = CreateMicrophoneButton(name);
            row?.Transform.SetParent(microphoneContent, false);
        }
    }

    public GameObject? CreateMicrophoneButton(string _microphoneName)
    {
        var row = microphoneRowPool?.GetObject();
        if (row == null) return null;
        var label = row.GetComponentInChildren<TextLabel>(true);
        if (label != null) label.Text = _microphoneName;
        var button = row.GetComponentInChildren<Button>(true);
        button?.onClick.AddListener(() =>
        {
            if (dc != null) dc.MicrophoneDevice = _microphoneName;
            if (microphoneCurrentName != null) microphoneCurrentName.Text = _microphoneName;
            Runtime.Prefs.SetString(PrefDataList.savedMicrophone, _microphoneName);
        });
        return row;
    }
}

/// <summary>At start: asks for the microphone permission on the headset, hands the voice chat its microphone and starts a local recording.</summary>
public sealed class NativeMicSetup : Behaviour
{
    public VoiceChat? dc;

    protected override void Start()
    {
        if (Runtime.Platform == RuntimePlatform.Android)
        {
            // the simulated headset has no permission dialog; the request is only announced
            Runtime.Log.Info("permission ");
        }
        dc = GetComponent<VoiceChat>();
        SetupMicName();
        StartRecording();
    }

    public void SetupMicName()
    {
        string stored = Runtime.Prefs.GetString(PrefDataList.savedMicrophone);
        if (stored.Length > 0)
        {
            if (dc != null) dc.MicrophoneDevice = stored;
            return;
        }
        var devices = Microphone.Of(Runtime).devices;
        if (devices.Length == 0) return;
        if (dc != null) dc.MicrophoneDevice = devices[0];
        Runtime.Log.Info("mic: " + devices[0]);
    }

    public void StartRecording()
    {
        var clip = Microphone.Of(Runtime).Start(null, true, 10, 44100);
        var source = GetComponent<AudioSource>();
        if (clip == null || source == null) return;
        source.Clip = clip;
        source.Loop = true;
        source.Play();
    }
}

/// <summary>A test component that reports whether a microphone exists.</summary>
public sealed class TalkBackMicrophone : Behaviour
{
    public TextLabel? _debuggingText;
    public bool micConnected;
    public int minFreq;
    public int maxFreq;
    public AudioSource? goAudioSource;

    protected override void Start()
    {
        bool exists = microphone_isExist();
        if (_debuggingText != null) _debuggingText.Text = "Microphone is: " + (exists ? "True" : "False");
    }

    public bool microphone_isExist()
    {
        if (Microphone.Of(Runtime).devices.Length == 0)
        {
            Runtime.Log.Warning("Microphone not connected!");
            return false;
        }
        Runtime.Log.Info("Microphone Detected");
        micConnected = true;
        // every device takes any rate: the synthetic ones make it, the sound library converts for the real ones
        minFreq = 0;
        maxFreq = 0;
        if (minFreq == 0 && maxFreq == 0) maxFreq = 44100;
        goAudioSource = GetComponent<AudioSource>();
        return true;
    }

    /// <summary>What the test panel shows: a button, a label below it, and whether that label is red.</summary>
    public readonly record struct TestPanelView(Rect? Button, string? ButtonText, string? Label, bool LabelIsRed);

    /// <summary>
    /// The microphone test panel, drawn immediately on a screen of the given size: a centred 200 × 50 button that
    /// records the default microphone in a looping second and plays it, then stops it, with a label while it records;
    /// without a microphone only a red label. <paramref name="clicked"/> is a press on the button this frame.
    /// </summary>
    public TestPanelView DrawTestPanel(int screenWidth, int screenHeight, bool clicked)
    {
        if (!micConnected) return new TestPanelView(null, null, "Microphone not connected!", true);
        var mic = Microphone.Of(Runtime);
        var button = new Rect(screenWidth / 2f - 100f, screenHeight / 2f - 25f, 200f, 50f);
        if (!mic.IsRecording(null))
        {
            if (!clicked) return new TestPanelView(button, "Record", null, false);
            var clip = mic.Start(null, true, 1, maxFreq);
            if (clip == null) return new TestPanelView(button, "Record", null, false);
            if (goAudioSource != null)
            {
                goAudioSource.Clip = clip;
                goAudioSource.Loop = true;
                goAudioSource.Play();
            }
            return new TestPanelView(button, "Stop and Play!", "Recording in progress...", false);
        }
        if (!clicked) return new TestPanelView(button, "Stop and Play!", "Recording in progress...", false);
        mic.End(null);
        if (goAudioSource != null)
        {
            goAudioSource.Loop = false;
            goAudioSource.Stop();
        }
        return new TestPanelView(button, "Record", null, false);
    }
}
