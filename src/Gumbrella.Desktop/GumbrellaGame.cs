using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace Gumbrella.Desktop;

/// <summary>
/// The desktop window around one running world. Each tick it feeds the mouse and keys to the
/// world, runs the engine's frame and builds the draw list before the frame's end (so
/// end-of-frame work sees a drawn frame, as on a phone), then draws that list.
/// </summary>
sealed class GumbrellaGame : Game
{
    public const int DefaultWidth = 720;
    public const int DefaultHeight = 1280;
    const string WidthKey = "Window.Width";
    const string HeightKey = "Window.Height";
    const string FontResource = "Fonts/Quicksand-Bold.ttf";

    static readonly Key[] AllKeys = Enum.GetValues<Key>();

    readonly World world;
    readonly DesktopOptions options;
    readonly GraphicsDeviceManager graphics;
    readonly DrawList drawList = new();
    readonly FrameStats? stats;
    readonly FrameProfile? profile;
    bool demoPending;
    DrawListRenderer? renderer;
    AudioOutput? audio;
    MouseButtonEvents? buttonEvents;
    bool previousButton;
    bool altHeld, fullScreenKeyHeld, toggleFullScreen;
    bool paused;
    bool resizing;
    bool screenshotTaken;
    bool firstFrameShown;
    volatile bool quitRequested;
    Gumbrella.Replays.LevelRecorder? recorder;
    int windowedWidth, windowedHeight;
    readonly DesktopPlatform platform;

    public GumbrellaGame(World world, DesktopOptions options)
    {
        this.world = world;
        this.options = options;
        graphics = new GraphicsDeviceManager(this)
        {
            SynchronizeWithVerticalRetrace = false,
            HardwareModeSwitch = false,
            PreferMultiSampling = false,
            GraphicsProfile = GraphicsProfile.HiDef,
            // Sprites are drawn in the draw list's order with no depth test: a depth buffer beside the
            // window's (four bytes a pixel, 3.5 MB at 720 × 1280) would never be read.
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        (windowedWidth, windowedHeight) = StartSize();
        graphics.PreferredBackBufferWidth = windowedWidth;
        graphics.PreferredBackBufferHeight = windowedHeight;
        IsFixedTimeStep = true;
        TargetElapsedTime = FrameTime(60);
        // The game keeps running while another window has the focus; the fixed step already sleeps between frames.
        InactiveSleepTime = TimeSpan.Zero;
        IsMouseVisible = true;
        Window.Title = "Gumbrella";
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
        // Key events rather than polled state: a tap shorter than a frame still counts.
        Window.KeyDown += OnKeyDown;
        Window.KeyUp += OnKeyUp;
        // Typed characters as the keyboard's layout makes them, for text fields; Backspace and Delete come this way too, with their repeats.
        Window.TextInput += OnTextInput;
        stats = FrameStats.FromEnvironment(world.Log);
        if (options.ProfilePath is not null)
            profile = new FrameProfile(options.ProfilePath) { Memory = () => MemoryReport.Describe(renderer?.Textures, renderer?.Texts) };
        demoPending = options.AutoPlay;

        platform = new DesktopPlatform(world.Log, () => quitRequested = true);
        platform.FrameRateChanged += rate => TargetElapsedTime = FrameTime(rate);
        world.Platform = platform;
    }

    /// <summary>True once the window and its graphics device exist.</summary>
    public bool WindowOpened { get; private set; }

    /// <summary>The process's exit status when the game loop ends.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Asks the loop to end at the next frame (from any thread, e.g. a signal handler).</summary>
    public void RequestQuit() => quitRequested = true;

    protected override void Initialize()
    {
        // MonoGame creates the window's graphics device before this; what fails from here on is not the display.
        WindowOpened = true;
        base.Initialize();
    }

    protected override void LoadContent()
    {
        renderer = new DrawListRenderer(GraphicsDevice, ReadFont());
        if (world.Platform is DesktopPlatform desktop) desktop.Upload = texture => renderer.Textures.Get(texture);
        if (options.GalleryPath is not null)
        {
            WriteGallery(options.GalleryPath);
            quitRequested = true;
            return;
        }
        audio = AudioOutput.TryOpen(world);
        buttonEvents = MouseButtonEvents.TryStart();
        var bb = GraphicsDevice.PresentationParameters;
        world.Screen.Resize(bb.BackBufferWidth, bb.BackBufferHeight);
        if (options.RecordPath is not null)
            recorder = new Gumbrella.Replays.LevelRecorder(world, options.RecordPath, options.Seed ?? Environment.TickCount);
        GameBoot.Start(world, new GameBootOptions { StartLevel = options.Level, DeveloperKeys = options.DeveloperKeys, OpenMenu = options.Menu, PowerFill = options.Power });
    }

    protected override void Update(GameTime gameTime)
    {
        if (quitRequested)
        {
            Exit();
            return;
        }
        profile?.UpdateStarting();
        long started = stats?.Start() ?? 0;
        var bb = GraphicsDevice.PresentationParameters;
        int width = bb.BackBufferWidth, height = bb.BackBufferHeight;
        world.Screen.Resize(width, height);
        FeedInput(width, height);
        // --autoplay starts the demo once scene 1 stands; it feeds its touches as each frame begins, after the window's.
        if (demoPending && Gumbrella.Simulation.DemoPlayer.CanStart(world))
        {
            demoPending = false;
            Gumbrella.Simulation.DemoPlayer.SwitchOn(world);
        }

        world.Update((float)gameTime.ElapsedGameTime.TotalSeconds);
        drawList.Build(world);
        world.EndFrame();
        audio?.Pump();
        stats?.EngineDone(started);
        profile?.UpdateDone();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (renderer is null) return;
        profile?.DrawStarting();
        long started = stats?.Start() ?? 0;
        var bb = GraphicsDevice.PresentationParameters;
        int width = bb.BackBufferWidth, height = bb.BackBufferHeight;
        if (options.ScreenshotPath is not null && !screenshotTaken && world.Clock.RealTime + 1e-6 >= options.ScreenshotAfter)
        {
            screenshotTaken = true;
            TakeScreenshot(options.ScreenshotPath, width, height);
            quitRequested = true;
        }
        if (platform.CaptureWanted) CaptureFrame(width, height);
        renderer.Render(drawList, width, height);
        renderer.EndFrame();
        NativeHeap.EndFrame();
        base.Draw(gameTime);
        stats?.DrawDone(started);
        profile?.DrawDone();
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        world.NotifyFrameShown();
        if (firstFrameShown) return;
        // From the process's start to the first picture presented: what a player waits for before the window shows anything.
        firstFrameShown = true;
        double seconds = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds;
        double cpu = Environment.CpuUsage.TotalTime.TotalSeconds;
        world.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"first frame on screen {seconds:F2} s after start (processor {cpu:F2} s)"));
        if (profile is not null) profile.FirstFrameSeconds = seconds;
    }

    protected override void OnActivated(object sender, EventArgs args)
    {
        base.OnActivated(sender, args);
        if (!paused) return;
        paused = false;
        world.NotifyPause(false);
    }

    protected override void OnDeactivated(object sender, EventArgs args)
    {
        base.OnDeactivated(sender, args);
        if (!WindowOpened) return;
        ReleaseHeld();
        if (paused) return;
        paused = true;
        world.NotifyPause(true);
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // A demo plays on a copy of the profile: the player's own is put back before anything is written.
        Gumbrella.Simulation.DemoPlayer.Running?.SwitchOff();
        if (WindowOpened)
        {
            world.Settings.SetInt(WidthKey, windowedWidth);
            world.Settings.SetInt(HeightKey, windowedHeight);
        }
        // The quit call lets the game write its profile; the engine flushes the store after it.
        world.NotifyQuit();
        if (profile is not null)
        {
            try
            {
                string summary = profile.Write();
                world.Log.Info("frame profile " + options.ProfilePath + ": " + summary.TrimStart('#', ' '));
                Console.WriteLine(summary);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                world.Log.Error($"cannot write the frame profile: {ex.Message}");
            }
        }
        recorder?.Dispose();
        // A recording asked for and not written is a file the game could not write, as a screenshot is.
        if (recorder is { SaveFailed: true }) ExitCode = 1;
        recorder = null;
        audio?.Dispose();
        audio = null;
        buttonEvents?.Dispose();
        buttonEvents = null;
        base.OnExiting(sender, args);
    }

    protected override void UnloadContent()
    {
        renderer?.Dispose();
        renderer = null;
        base.UnloadContent();
    }

    void FeedInput(int width, int height)
    {
        var input = world.Input;
        if (toggleFullScreen)
        {
            toggleFullScreen = false;
            ToggleFullScreen();
        }

        var mouse = Mouse.GetState();
        var client = Window.ClientBounds;
        // Window and back buffer differ only on scaled displays; the game works in back-buffer pixels.
        float sx = client.Width > 0 ? (float)width / client.Width : 1f;
        float sy = client.Height > 0 ? (float)height / client.Height : 1f;
        if (buttonEvents is not null)
        {
            while (buttonEvents.TryTake(out var e)) PointerButton(e.Down, e.X * sx, e.Y * sy, width, height);
        }
        else
        {
            bool button = mouse.LeftButton == ButtonState.Pressed;
            if (button != previousButton) PointerButton(button, mouse.X * sx, mouse.Y * sy, width, height);
            previousButton = button;
        }
        float px = mouse.X, py = mouse.Y;
        if (buttonEvents is not null && buttonEvents.TryPointer(out int mx, out int my))
        {
            px = mx;
            py = my;
        }
        input.MovePointer(ToGame(px * sx, py * sy, height));
    }

    void PointerButton(bool down, float x, float y, int width, int height)
    {
        var at = ToGame(x, y, height);
        // A press outside the window (the button went down elsewhere and was dragged in) is not a touch.
        if (!down) world.Input.ReleasePointer(at);
        else if (x >= 0 && y >= 0 && x < width && y < height) world.Input.PressPointer(at);
    }

    static System.Numerics.Vector2 ToGame(float x, float y, int height) => new(x, height - y);

    void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        var key = e.Key;
        if (key is Keys.LeftAlt or Keys.RightAlt) altHeld = true;
        bool fullScreenKey = key == Keys.F11 || (altHeld && key == Keys.Enter);
        // Held keys repeat; the toggle waits for the key to come up again.
        if (fullScreenKey && !fullScreenKeyHeld) toggleFullScreen = true;
        fullScreenKeyHeld |= fullScreenKey;
        if (ToGameKey(key) is Key game && !(altHeld && key == Keys.Enter)) world.Input.PressKey(game);
    }

    void OnKeyUp(object? sender, InputKeyEventArgs e)
    {
        var key = e.Key;
        if (key is Keys.LeftAlt or Keys.RightAlt) altHeld = false;
        if (key is Keys.F11 or Keys.Enter) fullScreenKeyHeld = false;
        if (ToGameKey(key) is Key game) world.Input.ReleaseKey(game);
    }

    void OnTextInput(object? sender, TextInputEventArgs e)
    {
        char c = e.Character;
        if (c == '\b' || c == '\x7f' || !char.IsControl(c)) world.Input.TypeText(c.ToString());
    }

    static Key? ToGameKey(Keys key) => key switch
    {
        Keys.Escape => Key.Escape,
        Keys.Space => Key.Space,
        Keys.W => Key.W,
        Keys.L => Key.L,
        Keys.Enter => Key.Enter,
        Keys.F11 => Key.F11,
        Keys.Left => Key.Left,
        Keys.Right => Key.Right,
        Keys.Up => Key.Up,
        Keys.Down => Key.Down,
        Keys.R => Key.R,
        Keys.P => Key.P,
        Keys.Tab => Key.Tab,
        Keys.Home => Key.Home,
        Keys.End => Key.End,
        _ => null,
    };

    void ReleaseHeld()
    {
        // Keys and buttons let go while another window has the focus never send their release here.
        altHeld = fullScreenKeyHeld = false;
        foreach (var key in AllKeys)
            if (world.Input.GetKey(key)) world.Input.ReleaseKey(key);
        if (world.Input.PointerHeld) world.Input.ReleasePointer(world.Input.PointerPosition);
        previousButton = false;
    }

    void ToggleFullScreen()
    {
        if (!graphics.IsFullScreen)
        {
            var mode = GraphicsDevice.Adapter.CurrentDisplayMode;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
            graphics.IsFullScreen = true;
        }
        else
        {
            graphics.IsFullScreen = false;
            graphics.PreferredBackBufferWidth = windowedWidth;
            graphics.PreferredBackBufferHeight = windowedHeight;
        }
        resizing = true;
        try { graphics.ApplyChanges(); }
        finally { resizing = false; }
    }

    void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (resizing || graphics.IsFullScreen) return;
        var b = Window.ClientBounds;
        // A minimised window reports no size; the last real one stays.
        if (b.Width <= 0 || b.Height <= 0) return;
        windowedWidth = b.Width;
        windowedHeight = b.Height;
        resizing = true;
        try
        {
            graphics.PreferredBackBufferWidth = b.Width;
            graphics.PreferredBackBufferHeight = b.Height;
            graphics.ApplyChanges();
        }
        finally { resizing = false; }
    }

    (int Width, int Height) StartSize()
    {
        int w = world.Settings.GetInt(WidthKey), h = world.Settings.GetInt(HeightKey);
        if (w < 64 || h < 64 || w > 16384 || h > 16384) (w, h) = (DefaultWidth, DefaultHeight);
        try
        {
            // A remembered or default size taller than this screen is shrunk to fit, keeping its shape.
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            int maxW = mode.Width - 40, maxH = mode.Height - 80;
            if (maxW > 200 && maxH > 200 && (w > maxW || h > maxH))
            {
                float k = Math.Min((float)maxW / w, (float)maxH / h);
                w = (int)(w * k);
                h = (int)(h * k);
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or NullReferenceException)
        {
            // No display mode yet; the window manager will clamp the size itself.
        }
        return (w, h);
    }

    /// <summary>The frame about to be drawn, for the game's own screenshot (a photo it posts).</summary>
    void CaptureFrame(int width, int height)
    {
        using var target = new RenderTarget2D(GraphicsDevice, width, height, false, SurfaceFormat.Color, DepthFormat.None);
        GraphicsDevice.SetRenderTarget(target);
        renderer!.Render(drawList, width, height);
        GraphicsDevice.SetRenderTarget(null);
        var pixels = new byte[width * height * 4];
        target.GetData(pixels);
        platform.TakeCaptures(world, width, height, pixels);
    }

    void TakeScreenshot(string path, int width, int height)
    {
        var temp = path + ".tmp";
        try
        {
            using var target = new RenderTarget2D(GraphicsDevice, width, height, false, SurfaceFormat.Color, DepthFormat.None);
            GraphicsDevice.SetRenderTarget(target);
            renderer!.Render(drawList, width, height);
            GraphicsDevice.SetRenderTarget(null);
            using (var file = File.Create(temp)) target.SaveAsPng(file, width, height);
            File.Move(temp, path, overwrite: true);
            world.Log.Info($"screenshot written to {path} ({width}x{height}, at {world.Clock.RealTime:F2} s)");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot write the screenshot {path}: {ex.Message}");
            try { File.Delete(temp); } catch (IOException) { }
            ExitCode = 1;
        }
    }

    void WriteGallery(string path)
    {
        try
        {
            GallerySheet.Write(GraphicsDevice, renderer!, path);
            world.Log.Info($"gallery written to {path}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot write the gallery {path}: {ex.Message}");
            ExitCode = 1;
        }
    }

    static byte[] ReadFont()
    {
        using var stream = typeof(GumbrellaGame).Assembly.GetManifestResourceStream(FontResource)
            ?? throw new InvalidOperationException($"the font {FontResource} is missing from the build");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    static TimeSpan FrameTime(int framesPerSecond) => TimeSpan.FromTicks(TimeSpan.TicksPerSecond / framesPerSecond);
}
