namespace Gumbrella.Engine;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to null, so a
/// field that still points at a piece removed at the end of a frame reads as "no piece".
/// </summary>
public abstract class EngineObject
{
    static int lastHash;
    // Set at creation: the runtime's own hash code is slow to make on first use, and the board's
    // line searches hash every new piece.
    int hash = madeAhead ? 0 : System.Threading.Interlocked.Increment(ref lastHash);

    // Set while parts of a reusable template's objects are made ahead of play: they take no
    // number then, and take one when they are first built into an object, as a reused part does.
    [ThreadStatic] static bool madeAhead;

    internal static bool MakingAhead
    {
        get => madeAhead;
        set => madeAhead = value;
    }

    // A reused object is a new one to whoever looks: it gets a number of its own again.
    private protected void NewIdentity() => hash = System.Threading.Interlocked.Increment(ref lastHash);

    string objectName = "";

    public string name
    {
        get => objectName;
        set
        {
            if (objectName == value) return;
            var old = objectName;
            objectName = value;
            Renamed(old);
        }
    }

    private protected virtual void Renamed(string oldName) { }

    /// <summary>True once the object has been destroyed (at the end of the frame that asked).</summary>
    public bool IsDestroyed { get; internal set; }

    // Inlined: a test against null, the common case, then folds to a field read.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && IsDestroyed;

    public override int GetHashCode() => hash;

    /// <summary>A number unique to this object in the process, fixed at creation (a reused object gets a new one).</summary>
    public int GetInstanceID() => hash;

    public override string ToString() => name;
}
