namespace Vornel.Platform;

/// <summary>
/// Turns measured real time into fixed engine steps: it accumulates each frame's real seconds and
/// answers how many whole steps of <see cref="StepSeconds"/> are due. The backlog is capped at
/// <see cref="MaxStepsPerFrame"/> steps, so after a stall the game slows down instead of racing to catch up.
/// </summary>
public sealed class FixedStepClock
{
    double backlog;

    public FixedStepClock(float stepSeconds = 1f / 60f, int maxStepsPerFrame = 5)
    {
        StepSeconds = stepSeconds > 0 && float.IsFinite(stepSeconds) ? stepSeconds : 1f / 60f;
        MaxStepsPerFrame = Math.Max(1, maxStepsPerFrame);
    }

    /// <summary>Real seconds per engine step.</summary>
    public float StepSeconds { get; }

    public int MaxStepsPerFrame { get; }

    /// <summary>True when the last frame needed more than one step or had to drop real time: the machine cannot keep up.</summary>
    public bool IsRunningSlowly { get; private set; }

    /// <summary>Real time not yet stepped, below one step.</summary>
    public double Backlog => backlog;

    /// <summary>Adds a frame's real seconds and answers the number of steps to run now.</summary>
    public int Advance(double realSeconds)
    {
        if (double.IsFinite(realSeconds) && realSeconds > 0)
            backlog += realSeconds;
        // A frame a hair shorter than a step (vsync jitter) still steps once.
        int steps = (int)Math.Floor(backlog / StepSeconds + 1e-3);
        bool dropped = false;
        if (steps > MaxStepsPerFrame)
        {
            steps = MaxStepsPerFrame;
            dropped = true;
        }
        backlog = dropped ? 0 : Math.Max(0, backlog - steps * (double)StepSeconds);
        IsRunningSlowly = dropped || steps > 1;
        return steps;
    }
}
