using System.Collections;
using Stagehand.Engine;

namespace HotUpdate;

public partial class UpdateMgr
{
    // Current pause of the version file and list requests; 0 until the first failure.
    float backoff;
    Routine waiting;
    Action retryNow;

    /// <summary>True while a failing version file or list waits for its next request.</summary>
    public bool IsWaitingToRetry => retryNow != null;

    /// <summary>The pause that a failing version file or list is waiting out now, in seconds; 0 when nothing waits.</summary>
    public float RetryPause => retryNow != null ? backoff : 0;

    float NextBackoff => backoff <= 0 ? BACKOFF_FIRST : Math.Min(backoff * 2, BACKOFF_MAX);

    /// <summary>Ends the pause of a failing version file or list and asks again at once (the player's tap). Does nothing when nothing waits.</summary>
    public void RetryNow()
    {
        Action again = retryNow;
        if (again == null) return;
        StopRoutine(waiting);
        waiting = null;
        retryNow = null;
        again();
    }

    // Reports NotNetwork and runs the request again after a pause that doubles up to the cap.
    void AgainAfterBackoff(Action request)
    {
        backoff = NextBackoff;
        Report(PROGRESS_TAG.NotNetwork);
        retryNow = request;
        waiting = StartRoutine(WaitThenRetry(backoff, request));
    }

    IEnumerator WaitThenRetry(float pause, Action request)
    {
        yield return new WaitSeconds(pause);
        if (retryNow != request) yield break;
        waiting = null;
        retryNow = null;
        request();
    }

    // A version file or list that arrived and read resets the pause.
    void BackoffSucceeded() => backoff = 0;
}
