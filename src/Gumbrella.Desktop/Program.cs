using System.Runtime.InteropServices;

namespace Gumbrella.Desktop;

static class Program
{
    const int Usage = 64;
    const int NoWindow = 2;
    const int Software = 70;
    const int FolderInUse = 75;

    static int Main(string[] args)
    {
        // The game started again by a notification timer, with no window.
        if (Notifications.NotificationRunner.IsCommand(args)) return Notifications.NotificationRunner.Run(args);
        var options = DesktopOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"Gumbrella: {error} (see --help)");
            return Usage;
        }
        if (options.ShowHelp)
        {
            Console.Out.Write(DesktopOptions.Usage);
            return 0;
        }
        if (!DisplayCheck.TryPrepare(out var reason))
        {
            Console.Error.WriteLine($"cannot open a window: {reason}");
            return NoWindow;
        }

        // Two copies on one folder would each save over the other's progress when they quit.
        var taken = DataFolderLock.TryTake(options.DataDirectory, out var folderLock, out _);
        if (taken == DataFolderLock.Outcome.InUse)
        {
            Console.Error.WriteLine($"Gumbrella is already running on the data folder {options.DataDirectory}");
            return FolderInUse;
        }
        using var held = folderLock;
        NativeHeap.Configure();
        using var world = new World(new WorldOptions
        {
            DataDirectory = options.DataDirectory,
            Seed = options.Seed ?? Environment.TickCount,
            ScreenWidth = GumbrellaGame.DefaultWidth,
            ScreenHeight = GumbrellaGame.DefaultHeight,
        });
        // --server is remembered in the settings store: later starts go online without it.
        if (options.Server is not null) OnlineSettings.TrySetServer(world.Settings, options.Server, out _);
        GumbrellaGame? game = null;
        // Screenshots and the gallery are not a player leaving the game.
        var notifications = OperatingSystem.IsLinux() && options.ScreenshotPath is null && options.GalleryPath is null
            ? Notifications.DesktopNotifications.ForThisSession(options.DataDirectory, world.Log)
            : null;
        if (notifications is not null) InitScript.Notifications = notifications;
        // Events wait in the data folder until a server is set for them (see docs/notifications-and-analytics.md).
        using var analytics = options.ScreenshotPath is null && options.GalleryPath is null
            ? new AnalyticsService(Path.Combine(options.DataDirectory, AnalyticsService.QueueFileName), world.Log.Info)
            : null;
        if (analytics is not null)
        {
            Analytics.Service = analytics;
            // Analytics go to the server the online game uses.
            analytics.Server = OnlineSettings.Server(world.Settings);
        }
        try
        {
            game = new GumbrellaGame(world, options);
            // Ctrl+C in the terminal and a polite kill end the game the way closing its window does.
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
            game.Run();
            return game.ExitCode;

            void OnSignal(PosixSignalContext context)
            {
                context.Cancel = true;
                game.RequestQuit();
            }
        }
        catch (Exception ex) when (game is null || !game.WindowOpened)
        {
            Console.Error.WriteLine($"cannot open a window: {ex.Message.TrimEnd('.', '!')} on {DisplayCheck.Describe()}");
            return NoWindow;
        }
        catch (Exception ex)
        {
            world.Log.Error(ex.ToString());
            try { Console.Error.WriteLine($"Gumbrella stopped on an error: {ex.Message}"); }
            catch (IOException) { }
            return Software;
        }
        finally
        {
            DisposeQuietly(game);
            // What leaving the game scheduled is handed over before the process ends.
            notifications?.Dispose();
            // The last level's events get a short chance to leave; what stays goes at the next start.
            if (analytics?.Server is not null) analytics.Flush(TimeSpan.FromSeconds(2));
        }
    }

    static void DisposeQuietly(GumbrellaGame? d)
    {
        // A game whose window never opened can fail again while tearing down; that says nothing new.
        try { d?.Dispose(); }
        catch (Exception) { }
    }
}
