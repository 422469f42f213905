using System.Collections;

namespace Stagehand.Engine;

/// <summary>Something a routine can wait for.</summary>
public interface IAsyncWait
{
    bool IsDone { get; }
}

/// <summary>Resume after this many seconds of scaled game time.</summary>
public sealed class WaitSeconds
{
    public readonly float seconds;
    public WaitSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Resume after this many real seconds.</summary>
public sealed class WaitSecondsRealtime
{
    public readonly float seconds;
    public WaitSecondsRealtime(float seconds) { this.seconds = seconds; }
}

/// <summary>Resume in the first frame in which the condition holds.</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition ?? throw new ArgumentNullException(nameof(condition)); }
}

/// <summary>A C# iterator running across frames on behalf of a behaviour.</summary>
public sealed class Routine : IAsyncWait
{
    readonly Stack<IEnumerator> stack = new();
    Func<bool> ready;
    bool stopped;

    internal Routine(Behaviour owner, IEnumerator body) { Owner = owner; stack.Push(body); }

    public Behaviour Owner { get; }
    /// <summary>True when the iterator ended, failed or was stopped.</summary>
    public bool IsDone { get; private set; }

    int lastFrame = -1;

    // A routine resumes at most once per frame, and never in the frame that just advanced it.
    internal bool ReadyToResume() => !IsDone && lastFrame != Time.frameCount && (ready == null || ready());

    public void Stop()
    {
        if (IsDone) return;
        stopped = true;
        Finish();
    }

    void Finish()
    {
        IsDone = true;
        // Disposing the iterators runs their finally blocks (a routine stopped early releases what it holds).
        while (stack.Count > 0)
        {
            var e = stack.Pop();
            try { (e as IDisposable)?.Dispose(); }
            catch (Exception ex) { Log.Error($"Routine of {Owner?.GetType().Name} failed while stopping: {ex}"); }
        }
        ready = null;
        Owner?.routines?.Remove(this);
    }

    /// <summary>Runs the iterator up to its next wait.</summary>
    internal void Advance()
    {
        ready = null;
        lastFrame = Time.frameCount;
        while (!IsDone && !stopped)
        {
            var top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Error($"Routine of {Owner?.GetType().Name} failed: {ex}");
                Finish();
                return;
            }
            if (stopped || IsDone) return;
            if (!more)
            {
                stack.Pop();
                if (stack.Count == 0) { Finish(); return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    ready = null;
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case WaitSeconds w:
                    { float due = Time.time + w.seconds; ready = () => Time.time >= due; }
                    return;
                case WaitSecondsRealtime w:
                    { double due = Time.RealSeconds + w.seconds; ready = () => Time.RealSeconds >= due; }
                    return;
                case WaitUntil w:
                    ready = SafeCondition(w.condition);
                    return;
                case IAsyncWait op:
                    if (op.IsDone) continue;
                    ready = () => op.IsDone;
                    return;
                default:
                    ready = null; // any other value: next frame
                    return;
            }
        }
    }

    Func<bool> SafeCondition(Func<bool> c) => () =>
    {
        try { return c(); }
        catch (Exception ex)
        {
            Log.Error($"Routine condition of {Owner?.GetType().Name} failed: {ex}");
            Finish();
            return false;
        }
    };
}
