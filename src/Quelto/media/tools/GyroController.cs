/*
 * Turns the view through a chain of transforms that Start builds: the former parent, the offset
 * container, the camera container, then this object. With a supported gyroscope, Update writes its
 * attitude to this object's local rotation; without one, right-mouse drags turn the offset
 * container. Three-finger drags and AimingOffset also turn the offset container, so their heading
 * adds to the gyroscope's instead of being overwritten by it.
 */
using System.Numerics;
using Quelto.Engine;

namespace Quelto.Media;

/// <summary>Turns the camera with the device's gyroscope, or with right-mouse and three-finger drags.</summary>
public sealed class GyroController : Behaviour
{
    public GyroController? instance;
    public bool gyroEnabled;
    public Gyroscope? gyro;
    public GameObject? cameraContainer;
    /// <summary>
    /// As a rotation this is a half turn about the Z axis; Update multiplies the attitude by it.
    /// </summary>
    public Quaternion rot = new(0, 0, 1, 0);
    public GameObject? offsetContainer;
    public Vector2 MD_oldPos, MD_currentPos, MD_deltaPos;
    public float MD_speed = 3000f;
    public bool ignoreFirstTouch;

    protected override void Awake()
    {
        var first = Runtime.GetService<GyroController>();
        if (first == null || first.IsDestroyed) Runtime.SetService(this);
        instance = Runtime.GetService<GyroController>();
    }

    protected override void Start()
    {
        var parent = Transform.Parent;
        cameraContainer = new GameObject(Runtime, "Camera Container");
        cameraContainer.Transform.Position = Transform.Position;
        if (parent != null) cameraContainer.Transform.SetParent(parent, true);
        Transform.SetParent(cameraContainer.Transform, true);
        // Must follow the creation of the camera container, because EnableGyro sets that
        // container's rotation and skips this when it is null.
        gyroEnabled = EnableGyro();
        offsetContainer = new GameObject(Runtime, "Offset Container");
        offsetContainer.Transform.Position = Transform.Position;
        if (parent != null) offsetContainer.Transform.SetParent(parent, true);
        cameraContainer.Transform.SetParent(offsetContainer.Transform, true);
    }

    public bool EnableGyro()
    {
        gyro = Runtime.Input.Gyro;
        if (!gyro.Supported) return false;
        gyro.Enabled = true;
        if (cameraContainer != null) cameraContainer.Transform.Rotation = Quat.Euler(90f, 90f, 0f);
        rot = new Quaternion(0, 0, 1, 0);
        gyro.UpdateInterval = 0.01f;
        return true;
    }

    public void AimingOffset(float _angle)
    {
        if (offsetContainer != null) offsetContainer.Transform.Rotate(Vector3.UnitY, _angle, worldSpace: true);
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        float dt = Runtime.Time.DeltaTime;
        var screen = new Vector2(Math.Max(1, Runtime.Screen.Width), Math.Max(1, Runtime.Screen.Height));
        if (gyroEnabled && gyro != null) Transform.LocalRotation = gyro.Attitude * rot;
        else if (offsetContainer != null)
        {
            // The press only records the position, so the first drag step does not jump from where
            // the last drag ended.
            if (input.GetMouseButtonDown(MouseButton.Right)) MD_currentPos = input.MousePosition / screen;
            else if (input.GetMouseButton(MouseButton.Right))
            {
                MD_oldPos = MD_currentPos;
                MD_currentPos = input.MousePosition / screen;
                MD_deltaPos = MD_currentPos - MD_oldPos;
                // Positions are fractions of the screen, so resolution does not matter: at 60
                // frames a second, 0.01 of the width in one frame gives 0.01 * 3000 / 60 = 0.5.
                // Turning about the world's vertical but the container's own X axis keeps the drag
                // from adding roll.
                offsetContainer.Transform.Rotate(Vector3.UnitY, -MD_deltaPos.X * dt * MD_speed, worldSpace: true);
                offsetContainer.Transform.Rotate(Vector3.UnitX, MD_deltaPos.Y * dt * MD_speed, worldSpace: false);
            }
        }
        if (input.TouchCount >= 3 && offsetContainer != null)
        {
            var t = input.Touches[0];
            if (t.Phase == TouchPhase.Began) MD_currentPos = t.Position / screen;
            else
            {
                MD_oldPos = MD_currentPos;
                MD_currentPos = t.Position / screen;
                MD_deltaPos = MD_currentPos - MD_oldPos;
            }
            // The first frame with three fingers may measure its step from an earlier drag's
            // position, so it only records. Lifting all fingers sets the flag again.
            if (ignoreFirstTouch) ignoreFirstTouch = false;
            else offsetContainer.Transform.Rotate(Vector3.UnitY, -MD_deltaPos.X * dt * MD_speed, worldSpace: true);
        }
        if (input.TouchCount == 0) ignoreFirstTouch = true;
    }
}
