using System.Globalization;

namespace Gumbrella;

/// <summary>
/// What the two refill counters share: one timer per kind held by the profile, counted down
/// every frame while a counter's label is shown, a catch-up on the time that passed while no
/// counter ran, and the label with the time left.
/// </summary>
public abstract class RefillCounter : Component
{
    /// <summary>A refill arrives when the timer reaches this, so the label's last second is 00:01.</summary>
    const float Threshold = 1f;

    public Text? text;
    /// <summary>True once the counter has caught up and ticks with frame time.</summary>
    public bool startTimer;

    // The last stamp that did not read, said once per game.
    static string? lastUnreadableStamp
    {
        get => World.CurrentLocal<UnreadableStamp>()?.Stamp;
        set => World.Require().Local<UnreadableStamp>().Stamp = value;
    }

    sealed class UnreadableStamp
    {
        public string? Stamp;
    }

    // The stamp made when the app was paused, and the frame time this counter has ticked since.
    // A host may go on running frames while it is away (the desktop does when the window loses
    // focus) or stop them (a phone does); on resume the catch-up counts only the part of the
    // time away the frames did not, so every second counts once either way.
    string? pauseStamp;
    double tickedSincePause;

    protected abstract float Period { get; set; }
    protected abstract float Timer { get; set; }
    protected abstract string ExitDate { get; set; }
    protected abstract int Count { get; }
    protected abstract int Cap { get; }
    protected abstract float PeriodHours { get; }
    protected abstract float PeriodMinutes { get; }
    protected abstract float PeriodSeconds { get; }
    protected abstract void AddOne();
    protected abstract void FillToCap();
    protected abstract void ShowLabel();

    protected InitScript? Profile => InitScript.Instance is { } p && !p.IsDestroyed ? p : null;

    protected override void Start()
    {
        text = GetComponent<Text>();
        Period = PeriodSeconds + PeriodHours * 60 * 60 + PeriodMinutes * 60;
    }

    protected override void OnEnable() => startTimer = false;

    public void ResetTimer() => Timer = Period;

    public void TimeCount(float tick)
    {
        if (Timer <= 0) ResetTimer();
        Timer -= tick;
        if (Timer <= Threshold && Count < Cap)
        {
            AddOne();
            ResetTimer();
        }
    }

    /// <summary>
    /// Counts the time since the exit stamp: either it is enough to fill every missing refill, or
    /// it runs down the timer, which brings at most one. False when the count was filled to the cap.
    /// </summary>
    public bool CheckPassedTime()
    {
        if (GameClock.IsNone(ExitDate)) ExitDate = GameClock.NowText();
        if (!GameClock.TryParse(ExitDate, out var exit))
        {
            if (lastUnreadableStamp != ExitDate)
            {
                lastUnreadableStamp = ExitDate;
                Debug.Log("The exit time \"" + ExitDate + "\" cannot be read; refills count from now.");
            }
            ExitDate = GameClock.NowText();
            exit = GameClock.Now();
        }
        double passed = GameClock.SecondsSince(exit);
        float needed = Period * (Cap - Count);
        if (passed > needed)
        {
            FillToCap();
            return false;
        }
        TimeCount((float)passed);
        // A clock put back lengthens the wait, but never past one whole period.
        if (Timer > Period) Timer = Period;
        ExitDate = "";
        return true;
    }

    protected override void Update()
    {
        if (Profile is null) return;
        float dt = Time.deltaTime;
        bool ticked = startTimer;
        if (startTimer) TimeCount(dt);
        else if (Count < Cap && CheckPassedTime())
        {
            startTimer = true;
            ticked = true;
            TimeCount(dt);
        }
        if (ticked && pauseStamp is not null) tickedSincePause += dt;
        if (text is not null) ShowLabel();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            ExitDate = pauseStamp = GameClock.NowText();
            tickedSincePause = 0;
            return;
        }
        // The stamp moves on by the time the frames counted while away (never past now); a stamp
        // that a catch-up or a menu has replaced meanwhile is left as it is.
        if (pauseStamp is not null && ExitDate == pauseStamp && tickedSincePause > 0 && GameClock.TryParse(pauseStamp, out var stamp))
        {
            var counted = stamp.AddSeconds(tickedSincePause);
            var now = GameClock.Now();
            ExitDate = GameClock.ToText(counted < now ? counted : now);
        }
        pauseStamp = null;
        tickedSincePause = 0;
        startTimer = false;
    }

    protected override void OnApplicationQuit() => ExitDate = GameClock.NowText();

    /// <summary>Writes the time left into the label, building the text only when the shown second changes.</summary>
    protected void ShowTimeLeft(float t, bool withHours)
    {
        long shown = (long)MathF.Floor(t) * 2 + (withHours ? 1 : 0);
        if (showingTime && shown == shownTime) return;
        showingTime = true;
        shownTime = shown;
        text!.text = FormatTimeLeft(t, withHours);
    }

    /// <summary>Writes a fixed word (or nothing) into the label.</summary>
    protected void ShowText(string word)
    {
        showingTime = false;
        text!.text = word;
    }

    bool showingTime;
    long shownTime;

    /// <summary>The time left as mm:ss, or hh:mm:ss when the period has hours; minutes may pass 59.</summary>
    public static string FormatTimeLeft(float t, bool withHours)
    {
        if (withHours)
        {
            int h = (int)MathF.Floor(t / 3600);
            int m = (int)MathF.Floor((t - h * 3600) / 60);
            int s = (int)MathF.Floor(t - h * 3600 - m * 60);
            return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", h, m, s);
        }
        int minutes = (int)MathF.Floor(t / 60);
        int seconds = (int)MathF.Floor(t - minutes * 60);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
    }
}
