/*
 * Exercises an Animator as a store of named, typed parameters: what is declared, set and read
 * back, and what happens when a name is unknown or used as the wrong kind. The tests start from
 * MakeAnimator, which puts four parameters, one of each kind used here, on an object in a new
 * runtime, so no values or logged warnings carry over between tests.
 */
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// The Add calls chain because they hand back the animator. Their order matters: one test
    /// expects the parameters listed exactly as declared here.
    /// </summary>
    private static Animator MakeAnimator(Runtime rt)
        => new GameObject(rt, "Avatar").AddComponent<Animator>()
            .AddFloat("Speed", 0.25f).AddBool("Sitting").AddInteger("Pose", 2).AddTrigger("Wave");

    [Fact]
    public void DeclaredParametersKeepWhatIsSet()
    {
        var rt = TestRuntime.Create();
        var a = MakeAnimator(rt);
        Assert.Equal((0.25f, false, 2, false), (a.GetFloat("Speed"), a.GetBool("Sitting"), a.GetInteger("Pose"), a.GetBool("Wave")));

        a.SetFloat("Speed", 1.5f);
        a.SetBool("Sitting", true);
        a.SetInteger("Pose", -7);
        Assert.Equal((1.5f, true, -7), (a.GetFloat("Speed"), a.GetBool("Sitting"), a.GetInteger("Pose")));

        Assert.Equal(4, a.ParameterCount);
        Assert.Equal(new[] { "Speed", "Sitting", "Pose", "Wave" }, a.Parameters.Select(p => p.Name));
        Assert.True(a.HasParameter("Pose", AnimatorControllerParameterType.Int));
        Assert.False(a.HasParameter("Pose", AnimatorControllerParameterType.Float));
        Assert.False(a.HasParameter("speed")); // names are case-sensitive
        Assert.Empty(rt.Log.Entries);
    }

    [Fact]
    public void ATriggerStaysSetUntilReset()
    {
        var rt = TestRuntime.Create();
        var a = MakeAnimator(rt);
        a.SetTrigger("Wave");
        // Setting a trigger is not a one-frame pulse: five frames pass and it still reads true
        // until ResetTrigger clears it.
        rt.RunFrames(5);
        Assert.True(a.GetBool("Wave"));
        a.ResetTrigger("Wave");
        Assert.False(a.GetBool("Wave"));
    }

    [Fact]
    public void RedeclaringANameReplacesItsKindAndValue()
    {
        var rt = TestRuntime.Create();
        var a = MakeAnimator(rt);
        a.AddInteger("Speed", 3);
        Assert.Equal(4, a.ParameterCount);
        Assert.Equal(3, a.GetInteger("Speed"));
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("Speed")]   // declared as a float: used here as every other kind
    [InlineData("Wave")]    // a trigger: fine as a bool, not as the others
    [InlineData(null)]
    public void AnUnknownOrMismatchedParameterIsHarmlessAndWarnedOnce(string? name)
    {
        var rt = TestRuntime.Create();
        var a = MakeAnimator(rt);
        // Kept to show that the bad calls below change no declared value.
        var before = a.Parameters.ToArray();
        for (int i = 0; i < 3; i++)
        {
            a.SetInteger(name!, 9);
            a.SetTrigger(name!);
            a.ResetTrigger(name!);
            _ = a.GetInteger(name!);
            if (name != "Speed") { a.SetFloat(name!, 9f); Assert.Equal(0f, a.GetFloat(name!)); }
            if (name != "Wave") { a.SetBool(name!, true); Assert.False(a.GetBool(name!)); }
        }
        // Setting Wave back to false is needed for the comparison with the snapshot, which was
        // taken while it was unset.
        if (name == "Wave") { a.SetBool("Wave", true); Assert.True(a.GetBool("Wave")); a.SetBool("Wave", false); }
        Assert.Equal(before, a.Parameters);
        // "Missing" makes eight bad calls a round, 24 in all, across several kinds, yet a single
        // warning is logged for the name.
        Assert.Equal(1, rt.Log.Count("Animator on 'Avatar' has no", LogLevel.Warning));
        LogAssert.NoUnexpectedErrors(rt);
    }

    [Fact]
    public void ACopyHasItsOwnValues()
    {
        var rt = TestRuntime.Create();
        var a = MakeAnimator(rt);
        a.Speed = 0.5f;
        a.SetFloat("Speed", 2f);
        var copy = rt.Instantiate(a.GameObject).GetComponent<Animator>()!;
        // The animator's own Speed property and the parameter named "Speed" are separate values,
        // and both are copied.
        Assert.Equal((2f, 0.5f), (copy.GetFloat("Speed"), copy.Speed));
        copy.SetFloat("Speed", 3f);
        copy.SetTrigger("Wave");
        Assert.Equal(2f, a.GetFloat("Speed"));
        Assert.False(a.GetBool("Wave"));
    }

    [Fact]
    public void ParametersCanBeSetWhileDisabled()
    {
        var rt = TestRuntime.Create();
        var a = MakeAnimator(rt);
        a.Enabled = false;
        a.SetFloat("Speed", 0.75f);
        Assert.Equal(0.75f, a.GetFloat("Speed"));
        Assert.Equal(1f, new GameObject(rt, "Other").AddComponent<Animator>().Speed);
    }
}
