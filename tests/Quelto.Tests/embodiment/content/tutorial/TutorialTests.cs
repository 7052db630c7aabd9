/*
 * Checks two behaviours: when the robot counts a high five, and how the tutorial moves through its
 * speech lists. RobotManagerTests places four hand transforms in a bare runtime and reads
 * isGettingHighFive after one frame. TutorialManagerTests gets a wired scene from Build as a
 * Course, changes the transforms in it to meet a condition, and calls Until to run frames until
 * currentSpeechList and currentSpeechID show the expected step. The steps build on each other, so
 * the long test has to satisfy them in sequence.
 */
using System.Numerics;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment.Content.Tutorial;

public class RobotManagerTests
{
    /// <summary>
    /// The hands of a pair differ in z alone, so the numbers are distances in metres: 0.2 still
    /// counts, 0.21 does not, and the last row passes on the right pair while the left is 1 m
    /// apart.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0f, true)]
    [InlineData(0.21f, 0f, false)]
    [InlineData(1f, 0.15f, true)]
    public void A_high_five_needs_a_hand_within_20_cm_of_the_robots_hand_on_the_same_side(float left, float right, bool expected)
    {
        var rt = TestRuntime.Create();
        var robot = new GameObject(rt, "robot").AddComponent<RobotManager>();
        Transform T(string n, Vector3 p) { var t = new GameObject(rt, n).Transform; t.Position = p; return t; }
        robot.robotLeftHand = T("rl", new Vector3(-1, 1, 0));
        robot.robotRightHand = T("rr", new Vector3(1, 1, 0));
        robot.userLeftHand = T("ul", new Vector3(-1, 1, left));
        // A right value of 0 stands for "out of reach" and puts the hand 5 m off; taken literally
        // it would make the right pair touch and the 0.21 row could not fail.
        robot.userRightHand = T("ur", new Vector3(1, 1, right == 0 ? 5 : right));
        rt.RunFrames(1);
        Assert.Equal(expected, robot.isGettingHighFive);
        // the user's left hand on the robot's right hand is no high five
        robot.userLeftHand.Position = robot.robotRightHand.Position;
        // The right hand has to leave as well, or the 0.15 m pair of the last row would still
        // count and hide what the crossed hands do.
        robot.userRightHand.Position = new Vector3(9, 9, 9);
        rt.RunFrames(1);
        Assert.False(robot.isGettingHighFive);
    }
}

public class TutorialManagerTests
{
    /// <summary>
    /// Carries what Build creates so that a test can move it. The null! fields are filled by Build,
    /// so a Course made directly is not usable.
    /// </summary>
    private sealed class Course
    {
        public Runtime Rt = TestRuntime.Create(RuntimePlatform.Android);
        public TutorialManager T = null!;
        public RobotManager Robot = null!;
        public Transform Rig = null!, Forward = null!, Walk = null!;
        public Camera Eye = null!;
    }

    private static Course Build(int welcome = 3, int movement = 10)
    {
        var c = new Course();
        var rt = c.Rt;
        // The manager's references are assigned inside this scope, so the wiring is complete when
        // the deferral ends and the first frame runs.
        using (rt.Lifecycle.DeferCreation())
        {
            var canvas = UIFactory.WorldCanvas(rt, "Bubbles", new Vector2(400, 200));
            List<TextLabel> Lines(string prefix, int n) => Enumerable.Range(0, n).Select(i => UIFactory.Text(canvas.Transform, prefix + i, "ok", Vector2.Zero, new Vector2(200, 40))).ToList();
            c.Rig = new GameObject(rt, "Rig").Transform;
            c.Eye = c.Rig.GameObject.CreateChild("Eye", new Vector3(0, 1.6f, 0)).AddComponent<Camera>();
            var robotGo = new GameObject(rt, "Robot");
            c.Robot = robotGo.AddComponent<RobotManager>();
            c.Forward = new GameObject(rt, "Forward").Transform; c.Forward.Position = new Vector3(0, 0, 20);
            c.Walk = new GameObject(rt, "Walk").Transform; c.Walk.Position = new Vector3(20, 0, 0);
            var painting = rt.CreatePrimitive(PrimitiveType.Quad, "Painting");
            painting.Transform.Position = new Vector3(0, 5, -30); // behind the user at first
            c.T = new GameObject(rt, "Tutorial").AddComponent<TutorialManager>();
            c.T.robotManager = c.Robot; c.T.mainRig = c.Rig; c.T.centerEye = c.Eye;
            c.T.welcomeSpeechBubble = new GameObject(rt, "WelcomeBubble"); c.T.moveSpeechBubble = new GameObject(rt, "MoveBubble");
            c.T.welcomeSpeechList = Lines("w", welcome); c.T.movementSpeechList = Lines("m", movement);
            c.T.tutorBeginningPoint = new GameObject(rt, "Begin").Transform;
            c.T.tutorForwardDest = c.Forward; c.T.tutorWalkDest = c.Walk;
            c.T.tutorPainting = painting.GetComponent<MeshRenderer>();
        }
        return c;
    }

    /// <summary>
    /// Arguments are evaluated left to right, so the failure text is built after the run and names
    /// the list and line where the course stood when the frames ran out.
    /// </summary>
    private static void Until(Course c, Func<bool> cond, int frames = 600) => Assert.True(c.Rt.RunUntil(cond, frames), $"stuck at {c.T.currentSpeechList}/{c.T.currentSpeechID}");

    [Fact]
    public void The_course_waits_for_the_high_five_each_destination_and_the_painting_in_order()
    {
        var c = Build();
        c.Rt.RunFrames(200);
        Assert.Equal((0, 1), (c.T.currentSpeechList, c.T.currentSpeechID));
        Assert.False(c.T.continueSpeech); // waiting for the high five
        Assert.True(c.T.welcomeSpeechBubble!.ActiveSelf);

        // One transform serves as both right hands, which makes their distance zero and gives the
        // high five without any positioning.
        c.Robot.robotRightHand = c.Robot.userRightHand = new GameObject(c.Rt, "touch").Transform;
        Until(c, () => c.T.currentSpeechList == 1 && c.T.currentSpeechID >= 1);
        Assert.Equal(new Vector3(0, 3, 0), c.Rig.LocalPosition); // teleported above the start
        Assert.True(c.T.movementSpeechList[1].GameObject.ActiveSelf);
        Assert.False(c.T.movementSpeechList[0].GameObject.ActiveSelf);

        Until(c, () => c.T.currentSpeechID == 4 && !c.T.continueSpeech);
        c.Rt.RunFrames(120);
        Assert.Equal(4, c.T.currentSpeechID); // far from the forward point
        c.Rig.Position = c.Forward.Position + new Vector3(1.01f, 0, 0);
        c.Rt.RunFrames(5);
        Assert.Equal(4, c.T.currentSpeechID);
        c.Rig.Position = c.Forward.Position + new Vector3(1f, 0, 0);
        Until(c, () => c.T.currentSpeechID == 6 && !c.T.continueSpeech);

        c.Rig.Rotation = Quat.Euler(0, 180, 0); // turn round to the painting
        Until(c, () => c.T.currentSpeechID == 8 && !c.T.continueSpeech);
        c.Rig.Position = c.Walk.Position;
        Until(c, () => c.T.currentSpeechList == 2);
        Assert.True(c.Rt.Log.Contains("Excellet! player see the painting"));
        Assert.Equal(2, c.Rt.Log.Count("Awesome you are teleported!"));
        c.Rt.RunFrames(30);
        Assert.Equal(2, c.T.currentSpeechList); // the tutorial stays in its third chapter
    }

    [Fact]
    public void A_welcome_list_of_two_lines_ends_before_the_high_five()
    {
        // No hands are assigned to the robot here, so getting to the movement list shows that no
        // high five was asked for.
        var c = Build(welcome: 2);
        Until(c, () => c.T.currentSpeechList == 1 && c.T.currentSpeechID >= 1);
        Assert.False(c.Rt.Log.Contains("Waiting for HighFive..."));
    }
}
