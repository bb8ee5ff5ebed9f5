/*
 * Runs iterator methods in slices. Start appends a Coroutine to one shared list and runs it to its
 * first wait before returning; the three resume passes then walk that list in start order. A pass
 * asks Ready whether the recorded wait is over and, if so, lets Step run the routine on to its
 * next wait. Ending a routine only sets isDone and a flag, and its entry is removed once a pass
 * has walked the list, so indices hold while routines start or stop one another.
 */
using System.Collections;
using Engine.Scene;

namespace Engine.Core;

/// <summary>
/// A routine run by the host between frames. It may be waited on by another coroutine
/// ("yield return coroutine"), and yields nested routines (IEnumerator) as sub-steps.
/// </summary>
public sealed class Coroutine : IYieldInstruction
{
    internal readonly Behaviour owner;
    /// <summary>
    /// The top is the innermost nested routine and the one Step advances; those below are its
    /// parents, each paused at the yield that pushed the one above.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal WaitKind wait;
    /// <summary>
    /// A point in time, not a duration: on the Time.time clock for Seconds, on
    /// Time.realtimeSinceStartup for RealSeconds, and without meaning for the other kinds.
    /// </summary>
    internal double waitUntil;
    internal object waitObject;
    internal readonly long order;

    internal Coroutine(Behaviour owner, IEnumerator routine, long order)
    {
        this.owner = owner;
        this.order = order;
        stack.Push(routine);
    }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool isDone { get; internal set; }

    public bool keepWaiting => !isDone;

    internal enum WaitKind { NextFrame, Seconds, RealSeconds, EndOfFrame, FixedUpdate, Instruction, Coroutine }
}

/// <summary>Keeps the running coroutines and resumes them in the order they were started.</summary>
internal static class CoroutineScheduler
{
    private static readonly List<Coroutine> _running = new();
    private static long _nextOrder;
    private static bool _hasFinished;

    /// <summary>
    /// Includes routines that are done but not yet compacted away.
    /// </summary>
    internal static int count => _running.Count;

    internal static Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine, _nextOrder++);
        _running.Add(co);
        // Runs before the caller holds the handle. A routine started during the host's RunUpdate
        // that yields null here is resumed by ResumeFrame later in that same frame.
        Step(co);
        return co;
    }

    internal static void Stop(Coroutine co)
    {
        if (co == null || co.isDone) return;
        co.isDone = true;
        _hasFinished = true;
    }

    internal static void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var co = _running[i];
            if (!co.isDone && ReferenceEquals(co.owner, owner))
            {
                co.isDone = true;
                _hasFinished = true;
            }
        }
    }

    /// <summary>Resumes every routine whose wait is over (except end-of-frame and fixed-step waits).</summary>
    internal static void ResumeFrame() => Resume(Coroutine.WaitKind.NextFrame);

    internal static void ResumeEndOfFrame() => Resume(Coroutine.WaitKind.EndOfFrame);

    internal static void ResumeFixed() => Resume(Coroutine.WaitKind.FixedUpdate);

    private static void Resume(Coroutine.WaitKind pass)
    {
        // Routines started during this pass have run their first step already: they wait for the next one.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var co = _running[i];
            if (co.isDone) continue;
            // An inactive owner ends the routine for good, whatever it waits for; activating the
            // object again does not bring it back.
            if (co.owner is null || co.owner.isDestroyed || !co.owner.gameObject.activeInHierarchy)
            {
                co.isDone = true;
                _hasFinished = true;
                continue;
            }
            if (!Ready(co, pass)) continue;
            Step(co);
        }
        if (_hasFinished) Compact();
    }

    private static bool Ready(Coroutine co, Coroutine.WaitKind pass)
    {
        // Two kinds of wait have a pass of their own. The rest are tested in the frame pass alone,
        // so a time that runs out during fixed steps still waits for ResumeFrame.
        switch (co.wait)
        {
            case Coroutine.WaitKind.EndOfFrame:
                return pass == Coroutine.WaitKind.EndOfFrame;
            case Coroutine.WaitKind.FixedUpdate:
                return pass == Coroutine.WaitKind.FixedUpdate;
            default:
                if (pass != Coroutine.WaitKind.NextFrame) return false;
                break;
        }
        // Waiting on another coroutine depends on list position: if index 0 waits on index 1 and
        // that one ends in this pass, index 0 has had its turn and goes on in the next frame pass.
        // With the positions swapped it goes on in the same pass.
        return co.wait switch
        {
            Coroutine.WaitKind.NextFrame => true,
            Coroutine.WaitKind.Seconds => Time.time >= co.waitUntil,
            Coroutine.WaitKind.RealSeconds => Time.realtimeSinceStartup >= co.waitUntil,
            Coroutine.WaitKind.Instruction => !((IYieldInstruction)co.waitObject).keepWaiting,
            Coroutine.WaitKind.Coroutine => ((Coroutine)co.waitObject).isDone,
            _ => true,
        };
    }

    private static void Step(Coroutine co)
    {
        while (true)
        {
            if (co.stack.Count == 0)
            {
                Finish(co);
                return;
            }
            var top = co.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"Coroutine of {co.owner?.GetType().Name} on '{co.owner?.name}' failed: {e.Message}");
                Log.Exception(e);
                // Ends the whole stack: an exception from a nested routine is not handed to the
                // parent that yielded it.
                Finish(co);
                return;
            }
            // Tested before Current is read, so a stopped routine records no new wait and pushes
            // nothing.
            if (co.isDone) return; // stopped from inside its own step
            if (!moved)
            {
                co.stack.Pop();
                continue; // the parent routine goes on in the same frame
            }
            var current = top.Current;
            switch (current)
            {
                case null:
                    co.wait = Coroutine.WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    co.wait = Coroutine.WaitKind.Seconds;
                    // At Time.time 10 with 1.5 seconds this gives 11.5, and the first frame pass
                    // at or past that resumes the routine.
                    co.waitUntil = Time.time + w.seconds;
                    return;
                case WaitForSecondsRealtime wr:
                    co.wait = Coroutine.WaitKind.RealSeconds;
                    co.waitUntil = Time.realtimeSinceStartup + wr.seconds;
                    return;
                case WaitForEndOfFrame:
                    co.wait = Coroutine.WaitKind.EndOfFrame;
                    return;
                case WaitForFixedUpdate:
                    co.wait = Coroutine.WaitKind.FixedUpdate;
                    return;
                // Has to come before the IYieldInstruction case, which a Coroutine also matches.
                // One that is already done costs no wait, as the loop goes straight on.
                case Coroutine other:
                    co.wait = Coroutine.WaitKind.Coroutine;
                    co.waitObject = other;
                    if (other.isDone) continue;
                    return;
                case IYieldInstruction instruction:
                    co.wait = Coroutine.WaitKind.Instruction;
                    co.waitObject = instruction;
                    return;
                case IEnumerator nested:
                    // The nested routine takes its first step at once, within this call.
                    co.stack.Push(nested);
                    continue;
                default:
                    co.wait = Coroutine.WaitKind.NextFrame; // any other value waits one frame
                    return;
            }
        }
    }

    private static void Finish(Coroutine co)
    {
        co.isDone = true;
        _hasFinished = true;
    }

    private static void Compact()
    {
        // RemoveAll keeps the remaining routines in their start order, which the passes rely on.
        _running.RemoveAll(static c => c.isDone);
        _hasFinished = false;
    }

    internal static void Reset()
    {
        _running.Clear();
        _nextOrder = 0;
        _hasFinished = false;
    }
}
