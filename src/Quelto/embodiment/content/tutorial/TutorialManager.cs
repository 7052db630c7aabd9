/*
 * Update drives a small state machine over two numbers, the chapter (currentSpeechList) and the
 * line within it (currentSpeechID). Each frame it does nothing while a line is typing or
 * continueSpeech is false; otherwise it shows the next line or starts a waiting coroutine.
 * ShowText displays a line and is also where the chapter advances. A waiting coroutine polls its
 * condition once per frame, then shows the next line and hands control back by setting
 * continueSpeech. The high-five condition is a flag that RobotManager recomputes every frame from
 * hand distances.
 */
using System.Collections;
using System.Numerics;
using Quelto.Core.Utilities;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Interface;

namespace Quelto.Embodiment;

/// <summary>
/// The guided tutorial: a robot talks through speech bubbles, one typed line at a time, and at some lines
/// waits for the user to give it a high five, walk to a point or look at a painting.
/// </summary>
public sealed class TutorialManager : Behaviour
{
    public enum speechList { welcomeSpeech = 0, movementSpeech = 1, objectInteractionSpeech = 2, UIInteractionSpeech = 3 }

    public RobotManager? robotManager;
    /// <summary>
    /// False while a waiting coroutine owns the progress; Update then leaves the chapter and line
    /// alone.
    /// </summary>
    public bool continueSpeech = true;
    public Transform? mainRig;
    public Camera? centerEye;
    public GameObject? welcomeSpeechBubble, moveSpeechBubble;
    public List<TextLabel> welcomeSpeechList = new();
    public List<TextLabel> movementSpeechList = new();
    public Transform? tutorBeginningPoint, tutorForwardDest, tutorWalkDest;
    public Renderer? tutorPainting;
    public TypeWritterEffect? typeWritter;
    public int currentSpeechList;
    /// <summary>
    /// Index of the line last shown, except that ShowText sets it to 0 after a chapter's last line,
    /// where it means that the next chapter has been entered.
    /// </summary>
    public int currentSpeechID = -1;

    protected override void Awake()
    {
        typeWritter ??= GameObject.GetComponent<TypeWritterEffect>() ?? GameObject.AddComponent<TypeWritterEffect>();
        SetActive(welcomeSpeechBubble, false);
        SetActive(moveSpeechBubble, false);
        foreach (var l in welcomeSpeechList.Concat(movementSpeechList)) if (l != null) l.GameObject.SetActive(false);
    }

    protected override void Start() => ShowText(welcomeSpeechList, 0);

    private static void SetActive(GameObject? go, bool on) { if (go != null) go.SetActive(on); }

    public void ShowText(List<TextLabel> list, int index)
    {
        currentSpeechID = index;
        // Hides only the lines of this list; a previous chapter's last line disappears because its
        // bubble is switched off.
        foreach (var l in list) if (l != null) l.GameObject.SetActive(false);
        // Must come before the chapter advances below, so that the last line still appears in its
        // own chapter's bubble.
        ShowSpeechBubble(currentSpeechList);
        if (index >= 0 && index < list.Count && list[index] != null)
        {
            list[index].GameObject.SetActive(true);
            if (typeWritter != null) StartCoroutine(typeWritter.DisplayText(list[index]));
        }
        if (currentSpeechID >= list.Count - 1)
        {
            currentSpeechList += 1;
            currentSpeechID = 0;
        }
    }

    public void ShowSpeechBubble(int chapter)
    {
        SetActive(welcomeSpeechBubble, false);
        SetActive(moveSpeechBubble, false);
        if (chapter == (int)speechList.welcomeSpeech) SetActive(welcomeSpeechBubble, true);
        else if (chapter == (int)speechList.movementSpeech) SetActive(moveSpeechBubble, true);
        else Runtime.Log.Debug("should never happened though");
    }

    /// <summary>
    /// Measures in three dimensions, so a height difference counts towards the 1 unit limit.
    /// </summary>
    public bool player_inPosition(Transform destination)
        => mainRig != null && Vector3.Distance(mainRig.Position, destination.Position) <= 1f;

    public bool player_seeObject(Renderer renderer) => centerEye != null && renderer.IsVisibleFrom(centerEye);

    public void TeleportPlayerAndRobot_ToBeginningTutorial()
    {
        if (tutorBeginningPoint == null) return;
        // Local positions are copied across, so the offsets hold in world space only if the point,
        // robot and rig have parents with matching poses. A point at (2, 0, 1) puts the robot at
        // (2, 0.7, 2.5) and the rig at (2, 3, 1).
        var p = tutorBeginningPoint.LocalPosition;
        if (robotManager != null) robotManager.Transform.LocalPosition = p + new Vector3(0, 0.7f, 1.5f);
        if (mainRig == null) return;
        mainRig.LocalPosition = p + new Vector3(0, 3f, 0);
        mainRig.Rotation = Quat.Euler(0, 0, 0);
    }

    protected override void Update()
    {
        var log = Runtime.Log;
        log.Debug("currentSpeech " + currentSpeechList);
        log.Debug("currentID " + currentSpeechID);
        if (typeWritter != null && !typeWritter.typing_isFinish)
        {
            log.Debug("is not finish typing");
            if (!continueSpeech) log.Debug("is not finish talking");
            return;
        }
        if (!continueSpeech)
        {
            log.Debug("is not finish talking");
            return;
        }
        switch ((speechList)currentSpeechList)
        {
            case speechList.welcomeSpeech:
                log.Debug("Welcome introduction");
                if (currentSpeechID == 1)
                {
                    // Cleared before the coroutine starts, so the next frame cannot start a second
                    // wait and the routine's own true is not overwritten.
                    continueSpeech = false;
                    StartCoroutine(Waiting_ForHighFive());
                }
                else ShowText(welcomeSpeechList, currentSpeechID + 1);
                break;
            case speechList.movementSpeech:
                log.Debug("movement introduction");
                switch (currentSpeechID)
                {
                    // Reached on entering the chapter, so the teleport runs once and the first
                    // line displayed here is index 1.
                    case 0:
                        TeleportPlayerAndRobot_ToBeginningTutorial();
                        ShowText(movementSpeechList, 1);
                        break;
                    // Without its target a waiting step fails the guard and falls to the default
                    // case, which continues without a pause.
                    case 4 when tutorForwardDest != null:
                        continueSpeech = false;
                        StartCoroutine(Waiting_ToMoveToDestination(tutorForwardDest));
                        break;
                    case 6 when tutorPainting != null:
                        continueSpeech = false;
                        StartCoroutine(Waiting_ToLetPlayerSeeThePainting(tutorPainting));
                        break;
                    case 8 when tutorWalkDest != null:
                        continueSpeech = false;
                        StartCoroutine(Waiting_ToMoveToDestination(tutorWalkDest));
                        break;
                    default:
                        ShowText(movementSpeechList, currentSpeechID + 1);
                        break;
                }
                break;
            // Nothing advances from here, so the last movement line and its bubble stay on screen.
            case speechList.objectInteractionSpeech:
            case speechList.UIInteractionSpeech:
                log.Debug("Object Interaction introduction");
                break;
        }
    }

    public IEnumerator Waiting_ForHighFive()
    {
        Runtime.Log.Info("Waiting for HighFive...");
        while (robotManager == null || !robotManager.isGettingHighFive) yield return null;
        // The index is still that of the line before the wait, because Update does not advance
        // while continueSpeech is false.
        ShowText(welcomeSpeechList, currentSpeechID + 1);
        continueSpeech = true;
    }

    public IEnumerator Waiting_ToMoveToDestination(Transform destination)
    {
        Runtime.Log.Info("Waiting the player to be at the destination...");
        while (!player_inPosition(destination)) yield return null;
        ShowText(movementSpeechList, currentSpeechID + 1);
        continueSpeech = true;
        Runtime.Log.Info("Awesome you are teleported!");
    }

    public IEnumerator Waiting_ToLetPlayerSeeThePainting(Renderer painting)
    {
        Runtime.Log.Info("Waiting the player to be see the object...");
        while (!player_seeObject(painting)) yield return null;
        // Without a camera player_seeObject stays false, so this is reached only once one is
        // assigned and sees the painting.
        ShowText(movementSpeechList, currentSpeechID + 1);
        continueSpeech = true;
        Runtime.Log.Info("Excellet! player see the painting");
    }
}

/// <summary>Tells whether the user gives the robot a high five: a hand within reach of the robot's hand on the same side.</summary>
public sealed class RobotManager : Behaviour
{
    public Transform? userLeftHand, userRightHand, robotLeftHand, robotRightHand;
    public bool isGettingHighFive;
    public float breakDistance = 0.2f;

    protected override void Update()
    {
        isGettingHighFive = false;
        if (userLeftHand != null && robotLeftHand != null) CheckDistance(userLeftHand, robotLeftHand);
        // Checked only if the left pair missed, since CheckDistance assigns the flag and a distant
        // right hand would erase a left-hand hit.
        if (!isGettingHighFive && userRightHand != null && robotRightHand != null) CheckDistance(userRightHand, robotRightHand);
    }

    public void CheckDistance(Transform hand, Transform point)
        => isGettingHighFive = Vector3.Distance(hand.Position, point.Position) <= breakDistance;
}
