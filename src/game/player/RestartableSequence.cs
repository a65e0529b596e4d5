using System.Collections;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// A timed sequence that is restarted many times a second (every physics step for the target hold, every shot):
/// one object per owner, rewound on each start, so restarting allocates nothing. The owner must stop the
/// previous run before starting it again; the engine disposes a sequence when it ends or is stopped.
/// </summary>
internal abstract class RestartableSequence : IEnumerator<Wait>
{
    int step;
    Wait current;
    bool running;

    public Wait Current => current;
    object IEnumerator.Current => current;

    /// <summary>Rewinds the sequence for a new start.</summary>
    public IEnumerator<Wait> Restart()
    {
        if (running) Log.Warn($"{GetType().Name} restarted while still running");
        step = 0;
        running = true;
        return this;
    }

    public bool MoveNext()
    {
        bool more = Step(step++, out current);
        if (!more) running = false;
        return more;
    }

    /// <summary>Runs step <paramref name="index"/>; false when the sequence has ended.</summary>
    protected abstract bool Step(int index, out Wait wait);

    public void Reset() => step = 0;
    /// <summary>The engine calls it once, when the sequence ends or is stopped.</summary>
    public virtual void Dispose() => running = false;
}

/// <summary>
/// A restartable sequence of two moments: something begins, and after the wait it names, it ends.
/// </summary>
internal abstract class BeginThenEnd : RestartableSequence
{
    /// <summary>The first moment; returns how long until the end.</summary>
    protected abstract Wait Begin();

    protected abstract void End();

    protected sealed override bool Step(int index, out Wait wait)
    {
        if (index == 0)
        {
            wait = Begin();
            return true;
        }
        wait = Wait.NextFrame;
        End();
        return false;
    }
}
