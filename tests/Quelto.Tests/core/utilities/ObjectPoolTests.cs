/*
 * Exercises SimpleObjectPool, which copies one template, and MultipleObjectPool, which copies any
 * of a list but keeps all returned objects on one shared stack. GetObject takes the last object
 * returned or makes a new copy, and hands it out active and without a parent. ReturnObject
 * deactivates an object and puts it under the pool, provided that its marker component names that
 * same pool. Anything else is destroyed with a warning.
 */
using System.Numerics;
using Quelto.Core.Utilities;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Tests.Core.Utilities;

public class ObjectPoolTests
{
    /// <summary>
    /// Follows the object's name in the warning, so the tests match the full message, name
    /// included.
    /// </summary>
    private const string Foreign = " was returned to a pool it wasn't spawned from! Destroying.";

    /// <summary>A list-row template whose copies carry the template's tag, so a test can tell which one made an object.</summary>
    private static Template Row(string name) => new(name, rt =>
    {
        var go = new GameObject(rt, name) { Tag = name };
        go.CreateChild("Label");
        return go;
    });

    private static SimpleObjectPool MakePool(Runtime rt, string name = "Pool")
    {
        var go = new GameObject(rt, name);
        // Away from the origin on purpose: if returning an object kept its local pose instead of
        // its world pose, (1, 2, 3) would turn into (11, 2, 3).
        go.Transform.Position = new Vector3(10, 0, 0);
        var pool = go.AddComponent<SimpleObjectPool>();
        pool.template = Row("Row");
        return pool;
    }

    [Fact]
    public void AReturnedObjectIsHandedOutAgainActiveAndDetached()
    {
        var rt = TestRuntime.Create();
        var pool = MakePool(rt);
        var list = new GameObject(rt, "List");

        var row = pool.GetObject()!;
        Assert.Equal("Row(Clone)", row.Name);
        Assert.True(row.ActiveSelf);
        Assert.Null(row.Transform.Parent);
        // This marker is how ReturnObject later recognises the object as its own.
        Assert.Same(pool, row.GetComponent<PooledObject>()!.pool);

        // Gives the row a parent other than the pool, so the return has to move it and the next
        // GetObject has to detach it.
        row.Transform.SetParent(list.Transform, false);
        row.Transform.Position = new Vector3(1, 2, 3);
        pool.ReturnObject(row);
        Assert.False(row.ActiveSelf);
        Assert.Same(pool.Transform, row.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), row.Transform.Position); // the world pose stays
        Assert.Equal(1, pool.InactiveCount);

        var again = pool.GetObject();
        Assert.Same(row, again);
        Assert.True(row.ActiveInHierarchy);
        Assert.Null(row.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), row.Transform.Position);
        Assert.Equal(0, pool.InactiveCount);
        Assert.Single(row.GetComponents<PooledObject>()); // reuse adds no second marker
        LogAssert.NoUnexpectedErrors(rt);
    }

    /// <summary>
    /// The second number must not exceed the first, and the third must be at least the second;
    /// otherwise objects would be left waiting and the count of existing copies below would not
    /// hold.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(3, 3, 3)]
    [InlineData(3, 1, 4)]   // one more than waits: the pool grows by a new copy
    [InlineData(2, 0, 7)]   // nothing returned: every request is a new copy
    public void ThePoolReusesWhatWaitsAndGrowsBeyondIt(int first, int returned, int second)
    {
        var rt = TestRuntime.Create();
        var pool = MakePool(rt);
        // ToList runs the requests once; left lazy, each later enumeration would take further
        // objects from the pool.
        var handedOut = Enumerable.Range(0, first).Select(_ => pool.GetObject()!).ToList();
        Assert.Equal(first, handedOut.Distinct().Count());
        var back = handedOut.Take(returned).ToList();
        foreach (var go in back) pool.ReturnObject(go);

        // For the row 3, 1, 4 the first request gives back the one returned object and the other
        // three make new copies, so 3 + 4 - 1 = 6 marked objects exist in the end.
        var next = Enumerable.Range(0, second).Select(_ => pool.GetObject()!).ToList();
        // the last one returned comes out first
        Assert.Equal(Enumerable.Reverse(back), next.Take(returned));
        Assert.All(next.Skip(returned), go => Assert.DoesNotContain(go, handedOut));
        Assert.Equal(second, next.Distinct().Count());
        Assert.Equal(first + second - returned, rt.FindObjectsOfType<PooledObject>(includeInactive: true).Length);
        Assert.All(next, go => Assert.True(go.ActiveInHierarchy));
    }

    [Fact]
    public void ReturningTheSameObjectTwiceKeepsItOnceOnTheStack()
    {
        var rt = TestRuntime.Create();
        var pool = MakePool(rt);
        var a = pool.GetObject()!;
        pool.ReturnObject(a);
        // If the second return pushed the object again, the two requests below would hand the same
        // row to two users. The repeat is ignored without a warning.
        pool.ReturnObject(a);
        Assert.Equal(1, pool.InactiveCount);
        var first = pool.GetObject();
        var second = pool.GetObject();
        Assert.Same(a, first);
        Assert.NotSame(a, second);
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void AnObjectFromElsewhereIsDestroyedWithAWarning()
    {
        var rt = TestRuntime.Create();
        var pool = MakePool(rt, "Pool A");
        var other = MakePool(rt, "Pool B");
        var theirs = other.GetObject()!;
        var plain = new GameObject(rt, "Stray");
        var multi = new GameObject(rt, "Multi").AddComponent<MultipleObjectPool>();
        multi.templatesList.Add(Row("Row"));
        var multiRow = multi.GetObject(0)!;
        // Both templates are called "Row", so without a new name the warning for this object could
        // not be told from the one for theirs.
        multiRow.Name = "MultiRow";

        pool.ReturnObject(theirs);
        pool.ReturnObject(plain);
        pool.ReturnObject(multiRow); // a marker of the other kind of pool does not count
        pool.ReturnObject(null);
        // Gives the requested destruction a frame to take effect before the objects are checked.
        rt.RunFrames(1);

        // The variables still hold references; GameObject's own == reports a destroyed object as
        // null.
        Assert.True(theirs == null && plain == null && multiRow == null);
        Assert.True(rt.Log.Contains("Row(Clone)" + Foreign, LogLevel.Warning));
        Assert.True(rt.Log.Contains("Stray" + Foreign, LogLevel.Warning));
        Assert.True(rt.Log.Contains("MultiRow" + Foreign, LogLevel.Warning));
        Assert.Equal(0, pool.InactiveCount);
        Assert.Equal(0, other.InactiveCount);
    }

    [Fact]
    public void AWaitingObjectDestroyedMeanwhileIsSkipped()
    {
        var rt = TestRuntime.Create();
        var pool = MakePool(rt);
        var a = pool.GetObject()!;
        var b = pool.GetObject()!;
        pool.ReturnObject(a);
        pool.ReturnObject(b);
        // b was returned last and would be handed out first, so the pool has to pass over it to
        // reach a.
        rt.DestroyImmediate(b);
        Assert.Same(a, pool.GetObject());
        var fresh = pool.GetObject()!;
        // The stack is empty by now, so the pool must make a new, live copy.
        Assert.True(fresh != null && fresh != a);
    }

    [Fact]
    public void APoolWithoutTemplateSaysSoAndGivesNothing()
    {
        var rt = TestRuntime.Create();
        var pool = new GameObject(rt, "Empty pool").AddComponent<SimpleObjectPool>();
        // Callers get null here and not an exception, so they must be ready for it.
        Assert.Null(pool.GetObject());
        Assert.True(rt.Log.Contains("'Empty pool' has no template", LogLevel.Error));
    }

    /// <summary>
    /// Index 0 is "Plain" and index 1 is "Fancy"; the tag of a copy tells which one it came from.
    /// </summary>
    private static MultipleObjectPool MakeMultiPool(Runtime rt)
    {
        var pool = new GameObject(rt, "Multi pool").AddComponent<MultipleObjectPool>();
        pool.templatesList.Add(Row("Plain"));
        pool.templatesList.Add(Row("Fancy"));
        return pool;
    }

    [Fact]
    public void TheSharedStackHandsOutAnyTemplatesObject()
    {
        var rt = TestRuntime.Create();
        var pool = MakeMultiPool(rt);
        var fancy = pool.GetObject(1)!;
        Assert.Equal(("Fancy(Clone)", "Fancy"), (fancy.Name, fancy.Tag));
        Assert.Same(pool, fancy.GetComponent<PooledMultipleObject>()!.pool);
        pool.ReturnObject(fancy);
        Assert.False(fancy.ActiveSelf);
        Assert.Same(pool.Transform, fancy.Transform.Parent);

        // The index only chooses the template when a new copy has to be made. While anything
        // waits, a request for "Plain" can return a "Fancy" object, so callers can't rely on the
        // look they asked for.
        var asPlain = pool.GetObject(0)!;
        Assert.Same(fancy, asPlain); // keeps the look it was made with
        Assert.Equal("Fancy", asPlain.Tag);
        Assert.True(asPlain.ActiveSelf);
        Assert.Null(asPlain.Transform.Parent);

        var plain = pool.GetObject(0)!;
        Assert.Equal("Plain", plain.Tag);
        pool.ReturnObject(plain);
        pool.ReturnObject(plain);
        Assert.Equal(1, pool.InactiveCount);
        LogAssert.NoUnexpectedErrors(rt);
    }

    /// <summary>
    /// Two templates make 0 and 1 the valid indices, so 2 is the first value past the end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(int.MaxValue)]
    public void ABadTemplateIndexFailsEvenWhenAnObjectWaits(int index)
    {
        var rt = TestRuntime.Create();
        var pool = MakeMultiPool(rt);
        pool.ReturnObject(pool.GetObject(0));
        // The index has to be checked before the stack is touched. Checked only when a copy is
        // made, a bad index would go unnoticed while objects wait.
        Assert.Throws<ArgumentOutOfRangeException>(() => pool.GetObject(index));
        Assert.Equal(1, pool.InactiveCount); // the waiting object was not taken
    }

    [Fact]
    public void AMultiplePoolTakesBackOnlyItsOwnObjects()
    {
        var rt = TestRuntime.Create();
        var pool = MakeMultiPool(rt);
        var simple = MakePool(rt);
        var row = simple.GetObject()!;
        // The row carries a PooledObject marker, while this pool looks for PooledMultipleObject,
        // so it counts as foreign.
        pool.ReturnObject(row);
        rt.RunFrames(1);
        Assert.True(row == null);
        Assert.True(rt.Log.Contains("Row(Clone)" + Foreign, LogLevel.Warning));
        Assert.Equal(0, pool.InactiveCount);
    }
}
