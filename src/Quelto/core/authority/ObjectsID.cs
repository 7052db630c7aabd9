using Quelto.Engine;

namespace Quelto.Core;

/// <summary>Numbers the <see cref="ObjectsID"/> objects under it 0, 1, 2, … in hierarchy order.</summary>
public sealed class ObjectsIDManager : Behaviour
{
    public List<ObjectsID> objectIDList = new();

    protected override void Awake()
    {
        objectIDList = GetComponentsInChildren<ObjectsID>(true).ToList();
        for (int i = 0; i < objectIDList.Count; i++) objectIDList[i].ChangeID(i);
    }

    /// <summary>The object numbered <paramref name="_id"/>, or null for a number the list does not have.</summary>
    public GameObject? requestedObject(int _id)
        => _id >= 0 && _id < objectIDList.Count && objectIDList[_id] != null ? objectIDList[_id].GameObject : null;
}

/// <summary>A numbered object whose body falls only while nobody holds it.</summary>
public sealed class ObjectsID : Behaviour
{
    public int id;
    public bool isGrabbed;

    public void ChangeID(int _newId) => id = _newId;

    protected override void Update()
    {
        var body = GetComponent<Rigidbody>();
        if (body != null) body.UseGravity = !isGrabbed;
    }
}
