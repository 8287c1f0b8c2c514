using System.Collections;

namespace EntryTeam.Engine;

/// <summary>
/// A motion stepped once a frame by one sequence that outlives its motions, a new motion taking over from the last:
/// a sequence per motion would allocate its state and its handle each time one starts (a suspect's leans, the
/// weapon lowered against a wall). The step is handed the seconds since the motion began and says whether it goes
/// on; it makes its own last pose.
/// </summary>
public sealed class KeptStepper(Behaviour host, Func<float, bool> step)
{
    private Coroutine? running;
    private float elapsed;

    /// <summary>A motion is under way.</summary>
    public bool Moving { get; private set; }

    /// <summary>Starts a motion over; its first step is taken at once, where the call falls.</summary>
    public void Begin()
    {
        elapsed = 0f;
        if (running is not { IsDone: false }) running = host.StartCoroutine(Loop());
        // an inactive host does not move
        Moving = !running.IsDone;
        if (Moving) Step();
    }

    private void Step()
    {
        Moving = step(elapsed);
        if (Moving) elapsed += host.World.Time.deltaTime;
    }

    private IEnumerator Loop()
    {
        while (true)
        {
            yield return null;
            if (Moving) Step();
        }
    }
}
