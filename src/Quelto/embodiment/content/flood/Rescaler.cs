using System.Numerics;
using Quelto.Core.Utilities;
using Quelto.Engine;

namespace Quelto.Embodiment.Content.Flood;

/// <summary>Swaps two objects by a slow scale animation (the flat kit and the assembled barrier).</summary>
/// <remarks>
/// A swap stops the animations of the previous one: two swaps running alongside would fight over the same
/// scales and the earlier one could leave an object half grown.
/// </remarks>
public sealed class Rescaler : Behaviour
{
    public GameObject? go_1;
    public GameObject? go_2;

    private const float SwapSeconds = 50f;
    private static readonly Vector3 Flat = new(1, 0, 0);
    private readonly List<Routine> running = new();

    protected override void Awake()
    {
        if (go_1 != null) go_1.Transform.LocalScale = Vector3.One;
        if (go_2 != null) go_2.Transform.LocalScale = Vector3.One;
    }

    public void ShowObject_1()
    {
        if (go_1 == null || go_2 == null) return;
        Begin();
        go_1.Transform.LocalScale = Flat;
        Scale(go_1, Vector3.One);
        Scale(go_2, Flat);
    }

    public void ShowObject_2()
    {
        if (go_1 == null || go_2 == null) return;
        Begin();
        Scale(go_2, Vector3.One);
        Scale(go_1, Flat);
    }

    private void Begin()
    {
        foreach (var r in running) StopCoroutine(r);
        running.Clear();
        go_1!.SetActive(true);
        go_2!.SetActive(true);
    }

    private void Scale(GameObject go, Vector3 target) => running.Add(StartCoroutine(LerpingExtensions.ScaleTo(go.Transform, target, SwapSeconds)));
}
