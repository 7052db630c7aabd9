using Quelto.Engine;

namespace Quelto.Embodiment.Content.Flood;

/// <summary>The oil spray can: while its nozzle touches a column's rubber, the rubber darkens until oiled.</summary>
public sealed class OilSprayCan : Behaviour
{
    public Transform? sprayingPoint;
    public SimpleTriggerDetection? simpleTriggerDetection;

    protected override void Awake() => simpleTriggerDetection = GetComponentInChildren<SimpleTriggerDetection>(true);

    protected override void Update()
    {
        var d = simpleTriggerDetection;
        if (d == null || !d.isCollided || d.mainColliderParent == null) return;
        var column = d.mainColliderParent.GetComponent<Component_Columns>();
        if (column == null || column.isOiled()) return;
        column.ChangeColor();
    }
}
