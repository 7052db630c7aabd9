using System.Collections;
using System.Numerics;
using Quelto.Core.Utilities;
using Quelto.Engine;

#pragma warning disable CS8981 // the scene names these aids in lower case

namespace Quelto.Core;

/// <summary>A scene aid: setting <see cref="move"/> moves <see cref="go"/> to <see cref="target"/> (rounded to centimetres) over 8 s.</summary>
public sealed class testing : Behaviour
{
    public bool move;
    public GameObject? go;
    public Transform? target;
    private Routine? motion;

    protected override void Update()
    {
        if (!move) return;
        move = false;
        if (go == null || target == null) return;
        if (motion != null) StopCoroutine(motion);
        motion = StartCoroutine(LerpingExtensions.MoveTo(go.Transform, Round(target.Position), 8f));
    }

    public void Rotate()
    {
        move = false;
        if (go == null || target == null) return;
        var r = target.Rotation;
        StartCoroutine(LerpingExtensions.RotateTo(go.Transform, Quaternion.Normalize(new Quaternion(R(r.X), R(r.Y), R(r.Z), R(r.W))), 8f));
    }

    private static float R(float v) => MathF.Round(v, 2);
    private static Vector3 Round(Vector3 v) => new(R(v.X), R(v.Y), R(v.Z));
}

/// <summary>A scene aid: while <see cref="newPos"/> is set the object copies <see cref="target"/>'s world pose.</summary>
public sealed class testingPosSync : Behaviour
{
    public bool newPos;
    public Transform? target;

    protected override void Update()
    {
        if (newPos && target != null) Transform.SetPositionAndRotation(target.Position, target.Rotation);
    }
}

/// <summary>A scene aid that logs its flag every frame; the space key sets it while held.</summary>
public sealed class testttt : Behaviour
{
    public bool flag;
    private bool last;

    protected override void Update()
    {
        if (Runtime.Input.GetKeyDown(Key.Space)) flag = true;
        if (Runtime.Input.GetKeyUp(Key.Space)) flag = false;
        Runtime.Log.Info("value:  " + (flag ? "True" : "False"));
        if (flag != last) Runtime.Log.Info("it just changes");
        last = flag;
    }
}
