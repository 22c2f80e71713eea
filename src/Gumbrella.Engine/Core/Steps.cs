using System.Collections;

namespace Gumbrella.Engine;

/// <summary>
/// A routine written by hand as numbered steps, so that its owner can keep it and start it again
/// instead of making a new compiler routine every time. <see cref="MoveNext"/> goes on from the
/// step in <c>state</c>; <see cref="Pause"/> stops at a wait and names the step that follows it;
/// <see cref="Finish"/> ends the routine.
/// </summary>
public abstract class Steps : IEnumerator
{
    /// <summary>The step the next <see cref="MoveNext"/> goes on from; 0 is the first.</summary>
    protected int state;

    /// <summary>What the routine waits for now (null: the next frame).</summary>
    public object? Current { get; protected set; }

    public abstract bool MoveNext();

    /// <summary>Back to the first step, waiting for nothing: called when the routine is started again.</summary>
    protected void Rewind()
    {
        state = 0;
        Current = null;
    }

    /// <summary>Waits for <paramref name="wait"/>, then goes on from step <paramref name="next"/>.</summary>
    protected bool Pause(int next, object? wait)
    {
        state = next;
        Current = wait;
        return true;
    }

    /// <summary>Ends the routine in step <paramref name="last"/>, one that has nothing left to do.</summary>
    protected bool Finish(int last)
    {
        state = last;
        Current = null;
        return false;
    }

    public void Reset() => state = 0;
}
