namespace Gumbrella;

/// <summary>
/// The class-wide value of a type that one game holds (a controller's <c>THIS</c> or
/// <c>Instance</c>): kept by the world running on this thread (<see cref="World.Local{T}"/>), so
/// that games side by side in one process never see each other's. Read with no world running it
/// is none; written with none, it is a fault.
/// </summary>
public static class ClassWide
{
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static T? Get<T>() where T : class => World.CurrentLocal<Slot<T>>()?.Value;

    /// <summary>The value a given world holds (tests read a game's values from outside it).</summary>
    public static T? In<T>(World world) where T : class => world.Local<Slot<T>>().Value;

    public static void Set<T>(T? value) where T : class => World.Require().Local<Slot<T>>().Value = value;

    sealed class Slot<T> where T : class
    {
        public T? Value;
    }
}
