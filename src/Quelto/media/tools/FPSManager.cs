using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Media;

/// <summary>Fixes the frame rate and vertical sync, and shows a frame counter when it has a label.</summary>
public sealed class FPSManager : Behaviour
{
    public TextLabel? fpsText;
    public float deltaTime;
    public int targetFps = 30;
    public int vSyncCount;
    public float UpdateTextTimer;
    public float UpdateTextThreshold = 0.2f;

    public void Action_SetFPS(int _fps) => targetFps = _fps;

    protected override void Update()
    {
        var app = Runtime.App;
        if (app.VSyncCount != vSyncCount) app.VSyncCount = vSyncCount;
        if (app.TargetFrameRate != targetFps) app.TargetFrameRate = targetFps;
        if (fpsText == null) return;
        float dt = Runtime.Time.UnscaledDeltaTime;
        deltaTime += (dt - deltaTime) * 0.1f;
        UpdateTextTimer += dt;
        if (UpdateTextTimer <= UpdateTextThreshold) return;
        UpdateTextTimer = 0f;
        if (deltaTime > 0f) fpsText.Text = "FPS: " + ((int)MathF.Ceiling(1f / deltaTime)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Targets for scene-wired events: load a scene by name, quit.</summary>
public sealed class SceneManager_helper : Behaviour
{
    public void Action_LoadSceneName(string _scene) => Runtime.Scenes.LoadScene(_scene);
    public void Action_Quit() => Runtime.Quit();
}

/// <summary>Shows texts that network actions deliver.</summary>
public sealed class NetworkActions_Debug : Behaviour
{
    public TextLabel? text;
    public void Action_TextUpdate(string _value) { if (text != null) text.Text = _value; }
}
