using System.Collections;

namespace Quelto.Engine;

/// <summary>Wait this many seconds of scaled game time (0 still waits one frame).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait this many seconds of real time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait, checking once a frame, until the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Wait, checking once a frame, while the condition holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Wait until the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Wait until after the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>A custom wait: checked once a frame until it no longer keeps waiting.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

internal enum RoutineWake { Start, Frame, EndOfFrame, Fixed }

/// <summary>A resumable routine owned by a behaviour; stopped when its owner is disabled or destroyed.</summary>
public sealed class Routine
{
    private enum Wait { None, Frame, Seconds, Realtime, Until, While, EndOfFrame, Fixed, Routine, Custom }

    private readonly Behaviour owner;
    private readonly Stack<IEnumerator> stack = new();
    private Wait wait;
    private long wakeFrame;
    private double wakeTime;
    private Func<bool>? condition;
    private Routine? other;
    private IYieldInstruction? custom;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }

    /// <summary>True until the routine finished or was stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>The behaviour that started it.</summary>
    public Behaviour Owner => owner;

    internal void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        stack.Clear();
        owner.routines.Remove(this);
    }

    /// <summary>Whether this routine should resume in the given phase.</summary>
    internal bool Ready(RoutineWake phase, Runtime rt)
    {
        if (!IsRunning) return false;
        long frame = rt.Time.FrameCount;
        switch (wait)
        {
            case Wait.EndOfFrame: return phase == RoutineWake.EndOfFrame && frame >= wakeFrame;
            case Wait.Fixed: return phase == RoutineWake.Fixed;
            default:
                if (phase != RoutineWake.Frame || frame < wakeFrame) return false;
                break;
        }
        return wait switch
        {
            Wait.Frame => true,
            Wait.Seconds => rt.Time.GameTime >= wakeTime,
            Wait.Realtime => rt.Time.RealTime >= wakeTime,
            Wait.Until => Check(condition!, rt, true),
            Wait.While => !Check(condition!, rt, false),
            Wait.Routine => !other!.IsRunning,
            Wait.Custom => !CheckCustom(rt),
            _ => true,
        };
    }

    private bool Check(Func<bool> c, Runtime rt, bool onError)
    {
        try { return c(); }
        catch (Exception e) { rt.Log.Exception(e, "routine wait condition"); Stop(); return onError; }
    }

    private bool CheckCustom(Runtime rt)
    {
        try { return custom!.KeepWaiting; }
        catch (Exception e) { rt.Log.Exception(e, "routine wait"); Stop(); return false; }
    }

    internal void Step(RoutineWake reason)
    {
        var rt = owner.Runtime;
        while (IsRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                rt.Log.Exception(e, $"routine of {owner.GetType().Name} on '{owner.Name}'");
                Stop();
                return;
            }
            if (!IsRunning) return; // stopped from inside
            if (!moved)
            {
                stack.Pop();
                if (stack.Count == 0) { Stop(); return; }
                continue;
            }
            long next = rt.Time.FrameCount + 1;
            wakeFrame = next;
            switch (top.Current)
            {
                case null: wait = Wait.Frame; return;
                case WaitForSeconds s: wait = Wait.Seconds; wakeTime = rt.Time.GameTime + s.Seconds; return;
                case WaitForSecondsRealtime s: wait = Wait.Realtime; wakeTime = rt.Time.RealTime + s.Seconds; return;
                case WaitUntil u: wait = Wait.Until; condition = u.Condition; return;
                case WaitWhile w: wait = Wait.While; condition = w.Condition; return;
                case WaitForEndOfFrame:
                    wait = Wait.EndOfFrame;
                    // inside a frame this is the end of the current one; between frames, of the next
                    wakeFrame = rt.InFrame && reason != RoutineWake.EndOfFrame ? rt.Time.FrameCount : next;
                    return;
                case WaitForFixedUpdate: wait = Wait.Fixed; return;
                case Routine r: wait = Wait.Routine; other = r; return;
                case IYieldInstruction y: wait = Wait.Custom; custom = y; return;
                case IEnumerator nested: stack.Push(nested); continue;
                default: wait = Wait.Frame; return;
            }
        }
    }
}

/// <summary>Resumes the runtime's routines at their phases of the frame.</summary>
public sealed class RoutineScheduler
{
    private readonly Runtime rt;
    private readonly List<Routine> routines = new();

    internal RoutineScheduler(Runtime rt) { this.rt = rt; }

    internal void Add(Routine r) => routines.Add(r);

    /// <summary>Routines still running.</summary>
    public int Count => routines.Count(r => r.IsRunning);

    internal void Resume(RoutineWake phase)
    {
        if (routines.Count == 0) return;
        var snapshot = routines.ToArray();
        foreach (var r in snapshot)
            if (r.Ready(phase, rt)) r.Step(phase);
        routines.RemoveAll(r => !r.IsRunning);
    }
}
