namespace Gumbrella;

/// <summary>
/// The class-wide value of a type that one game holds (a controller's <c>THIS</c> or
/// <c>Instance</c>): kept by the world running on this thread (<see cref="World.Local{T}"/>), so
/// that games side by side in one process never see each other's. Read with no world running it
/// is none; written with none, it is a fault.
/// </summary>
public sealed class ClassWide<T> where T : class
{
    T? value;

    public static T? Get() => World.CurrentLocal<ClassWide<T>>()?.value;

    public static void Set(T? value) => World.Require().Local<ClassWide<T>>().value = value;
}
