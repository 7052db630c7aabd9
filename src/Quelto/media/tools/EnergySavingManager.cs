/*
 * Counts idle time frame by frame to switch between awake and asleep, and reloads or quits by
 * clock or by gesture. Update asks the detector that DMode selects for activity, moves sleepTimer,
 * sets the panel, and on a change of isSleeping fires the events and toggles disableGrp. Schedule
 * entries go through Action_ReloadScene and Action_QuitApp, which only mark the action as pending;
 * LateUpdate lets that minute pass and then acts. A held gesture skips this wait and calls
 * ReloadNow or QuitNow straight from Update.
 */
using System.Numerics;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Media;

/// <summary>Which activity keeps the application awake.</summary>
public enum DetectMode { GYRO = 0, KeyBoard = 1, Touch = 2, ANY = 3 }

/// <summary>
/// Puts the application to sleep after a few idle seconds (a panel, hidden objects, events), and reloads the
/// scene or quits at scheduled times of day or on a long-held gesture.
/// </summary>
public sealed class EnergySavingManager : Behaviour
{
    public EnergySavingManager? instance;
    public bool isSleeping, isSleeping_old;
    public DetectMode DMode = DetectMode.GYRO;
    public GameObject? SleepModePanel;
    public float sleepTimer, sleepThreshold = 5f;
    public float awakeTimer, awakeThreshold = 1f;
    public Vector3[] attitudeCollection = new Vector3[30];
    /// <summary>
    /// sumAttitude must stay equal to the sum of the slots in attitudeCollection, because
    /// getGyroChanged corrects it by one slot per call and does not add them up again.
    /// </summary>
    public Vector3 sumAttitude, tmp_averageAttitude, averageAttitude;
    public float magnitude, shakeThreshold = 0.01f;
    public GameObject[] disableGrp = Array.Empty<GameObject>();
    public EngineEvent OnSleepModeEnter = new();
    public EngineEvent OnSleepModeExit = new();
    public bool AutoReloadScene;
    public Vector2[] Schedule_Reload = Array.Empty<Vector2>();
    public bool AutoQuitApp;
    public Vector2[] Schedule_Quit = Array.Empty<Vector2>();
    public bool needReloadScene, needQuitApp;
    public bool ForceReloadAppGesture;
    public float ForceReloadAppThreshold = 30f, ForceReloadAppGestureTimer;
    public bool ForceQuitAppGesture;
    public float ForceQuitAppThreshold = 30f, ForceQuitAppGestureTimer;

    private int attitudeIndex;
    private (int hr, int min)? reloadAt, quitAt;
    private bool reloadNextFrame, quitNextFrame;

    /// <summary>
    /// The first live component becomes the service; a later one leaves it registered and points
    /// its own instance at it.
    /// </summary>
    protected override void Awake()
    {
        var first = Runtime.GetService<EnergySavingManager>();
        if (first == null || first.IsDestroyed) Runtime.SetService(this);
        instance = Runtime.GetService<EnergySavingManager>();
        Runtime.App.SleepTimeout = -1;
    }

    protected override void Start()
    {
        Runtime.Input.Gyro.Enabled = Runtime.Input.Gyro.Supported;
        attitudeCollection = new Vector3[30];
        sumAttitude = Vector3.Zero;
    }

    /// <summary>
    /// Compares two successive running averages. They differ only by the newest sample and the one
    /// it replaces, so magnitude is the distance between those two divided by 30: at the threshold
    /// 0.01, the angles must have moved by about 0.3 since 30 calls earlier.
    /// </summary>
    public bool getGyroChanged()
    {
        var e = Quat.ToEuler(Runtime.Input.Gyro.Attitude);
        sumAttitude += e - attitudeCollection[attitudeIndex];
        attitudeCollection[attitudeIndex] = e;
        attitudeIndex = (attitudeIndex + 1) % attitudeCollection.Length;
        tmp_averageAttitude = averageAttitude;
        averageAttitude = sumAttitude / attitudeCollection.Length;
        magnitude = (averageAttitude - tmp_averageAttitude).Length();
        return magnitude >= shakeThreshold;
    }

    public bool getAnyKeyChanged() => Runtime.Input.AnyKey;

    public bool getTouchChanged() => Runtime.Input.TouchCount > 0 || Runtime.Input.GetMouseButton(MouseButton.Left);

    protected override void Update()
    {
        float dt = Runtime.Time.DeltaTime;
        isSleeping_old = isSleeping;
        bool active = DMode switch
        {
            DetectMode.GYRO or DetectMode.ANY => getGyroChanged(),
            DetectMode.KeyBoard => getAnyKeyChanged(),
            DetectMode.Touch => getTouchChanged(),
            _ => false,
        };
        // With the defaults, 5 idle seconds fill the timer and bring sleep; one second of activity
        // takes it down to 4 and ends it. The clamp keeps a long idle spell from needing more
        // activity than that.
        sleepTimer = Math.Clamp(sleepTimer + (active ? -dt : dt), 0f, sleepThreshold);
        bool awake;
        if (sleepTimer >= sleepThreshold)
        {
            isSleeping = true; awakeTimer = 0f; ShowPanel(true); awake = false;
        }
        else if (sleepTimer <= sleepThreshold - awakeThreshold)
        {
            isSleeping = false; awake = true;
        }
        else if (isSleeping)
        {
            // Between the two limits the former state stands, so a short jolt does not wake a
            // sleeping app and a short pause does not send it to sleep.
            awakeTimer = 0f; ShowPanel(true); awake = false;
        }
        else awake = true;
        if (awake)
        {
            awakeTimer = Math.Clamp(awakeTimer + dt, 0f, awakeThreshold);
            // Waking hides the panel only after awakeThreshold seconds; the same delay runs after
            // the start, where awakeTimer begins at 0.
            ShowPanel(awakeTimer < awakeThreshold);
        }
        if (isSleeping && !isSleeping_old)
        {
            OnSleepModeEnter.Invoke();
            foreach (var g in disableGrp) if (g != null) g.SetActive(false);
        }
        else if (!isSleeping && isSleeping_old)
        {
            OnSleepModeExit.Invoke();
            foreach (var g in disableGrp) if (g != null) g.SetActive(true);
        }
        if (AutoReloadScene) foreach (var t in Schedule_Reload) Action_ReloadScene(Mathf.RoundToInt(t.X), Mathf.RoundToInt(t.Y));
        if (AutoQuitApp) foreach (var t in Schedule_Quit) Action_QuitApp(Mathf.RoundToInt(t.X), Mathf.RoundToInt(t.Y));
        bool gesture = Runtime.Input.TouchCount > 4 || (Runtime.Input.GetMouseButton(MouseButton.Left) && Runtime.Input.GetKey(Key.R));
        if (ForceReloadAppGesture)
        {
            // One frame without the gesture sets the timer back to 0, so the hold must be
            // unbroken. Reload and quit share the gesture; with both enabled, the lower threshold
            // acts first.
            ForceReloadAppGestureTimer = gesture ? ForceReloadAppGestureTimer + dt : 0f;
            if (gesture && ForceReloadAppGestureTimer > ForceReloadAppThreshold) ReloadNow();
        }
        if (ForceQuitAppGesture)
        {
            ForceQuitAppGestureTimer = gesture ? ForceQuitAppGestureTimer + dt : 0f;
            if (gesture && ForceQuitAppGestureTimer > ForceQuitAppThreshold) QuitNow();
        }
    }

    private void ShowPanel(bool show)
    {
        if (SleepModePanel != null) SleepModePanel.SetActive(show);
    }

    /// <summary>
    /// Update calls this every frame, and the pending flag lets only the first match arm it. An
    /// entry of 3:30 arms at 3:30 and reloads just after 3:31 begins; reloading at once would start
    /// the scene in a minute that still matches.
    /// </summary>
    public void Action_ReloadScene(int _hr, int _min)
    {
        var now = Runtime.Time.Now;
        if (now.Hour != _hr || now.Minute != _min || needReloadScene) return;
        Runtime.Log.Info("start count down for reload scene!");
        needReloadScene = true;
        reloadAt = (_hr, _min);
    }

    public void Action_QuitApp(int _hr, int _min)
    {
        var now = Runtime.Time.Now;
        if (now.Hour != _hr || now.Minute != _min || needQuitApp) return;
        Runtime.Log.Info("start count down for quit app!");
        needQuitApp = true;
        quitAt = (_hr, _min);
    }

    // the countdowns end with the scheduled minute; the action follows in the next frame
    protected override void LateUpdate()
    {
        // Tested before the flags are set below, so a flag set in this call waits for the next
        // one.
        if (reloadNextFrame) { reloadNextFrame = false; ReloadNow(); }
        if (quitNextFrame) { quitNextFrame = false; QuitNow(); }
        var now = Runtime.Time.Now;
        if (needReloadScene && reloadAt is { } r && (now.Hour != r.hr || now.Minute != r.min))
        {
            needReloadScene = false; reloadAt = null; reloadNextFrame = true;
        }
        if (needQuitApp && quitAt is { } q && (now.Hour != q.hr || now.Minute != q.min))
        {
            needQuitApp = false; quitAt = null; quitNextFrame = true;
        }
    }

    private void ReloadNow()
    {
        Runtime.Log.Info("reload scene now!");
        Runtime.Scenes.LoadScene(Runtime.Scenes.ActiveSceneName);
    }

    private void QuitNow()
    {
        Runtime.Log.Info("quit app now!");
        Runtime.Quit();
    }
}
