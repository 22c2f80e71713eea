/*
 * Checks that a data folder has one holder at a time, and that disposing the lock lets the next
 * TryTake succeed.
 */
using Gumbrella.Engine;

namespace Gumbrella.Engine.Tests;

public sealed class DataFolderLockTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("gumbrella-lock-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void A_second_copy_finds_the_folder_in_use_until_the_first_lets_go()
    {
        Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.TryTake(dir, out var first, out _));
        Assert.Equal(DataFolderLock.Outcome.InUse, DataFolderLock.TryTake(dir, out var second, out _));
        Assert.Null(second);
        first!.Dispose();
        Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.TryTake(dir, out var again, out _));
        // Released before the test's Dispose deletes the folder the lock belongs to.
        again!.Dispose();
    }
}
