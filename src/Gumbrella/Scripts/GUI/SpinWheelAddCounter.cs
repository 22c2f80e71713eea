namespace Gumbrella;

/// <summary>
/// Refills spin-wheel turns one at a time, shows the time to the next one or "CLAIM", and tints
/// the map's gift icon.
/// </summary>
public sealed class SpinWheelAddCounter : RefillCounter
{
    /// <summary>The last spin counter that started; the wheel restarts its timer after a turn.</summary>
    public static SpinWheelAddCounter? Instance
    {
        get => ClassWide.Get<SpinWheelAddCounter>();
        set => ClassWide.Set<SpinWheelAddCounter>(value);
    }

    /// <summary>The spin refill period in seconds, taken from the profile when the counter starts.</summary>
    public float TotalTimeForRestReward = 900;

    static readonly Color Dimmed = new(1, 1, 1, 0.78431374f);

    protected override float Period { get => TotalTimeForRestReward; set => TotalTimeForRestReward = value; }
    protected override float Timer { get => InitScript.RestRewardTimer; set => InitScript.RestRewardTimer = value; }
    protected override string ExitDate { get => InitScript.DateOfExitReward; set => InitScript.DateOfExitReward = value; }
    protected override int Count => InitScript.SpinRewards;
    protected override int Cap => Profile?.CapOfRewards ?? 3;
    protected override float PeriodHours => Profile?.TotalTimeForRestRewardHours ?? 0;
    protected override float PeriodMinutes => Profile?.TotalTimeForRestRewardMin ?? 1;
    protected override float PeriodSeconds => Profile?.TotalTimeForRestRewardSec ?? 0;

    protected override void Start()
    {
        base.Start();
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void AddOne() => Profile!.AddSpinReward(1);

    protected override void FillToCap()
    {
        Profile!.RestoreSpinReward();
        // Unlike lives, the next spin after a full refill comes a whole period after it is spent.
        InitScript.RestRewardTimer = 0;
    }

    protected override void ShowLabel()
    {
        var profile = Profile!;
        var icon = profile.GiftRewardIcon is { } gift && !gift.IsDestroyed ? gift.GetComponent<Image>() : null;
        if (InitScript.SpinRewards >= Cap)
        {
            ShowText("  CLAIM");
            if (icon is not null) icon.color = Color.white;
            wheel ??= SceneObjects.SpinWheel.Find();
            if (wheel is not null && wheel.activeInHierarchy)
            {
                wheelPlay ??= SceneObjects.SpinWheelPlay.Find();
                wheelPlay?.SetActive(true);
                ShowText("");
            }
            return;
        }
        ShowTimeLeft(InitScript.RestRewardTimer, PeriodHours > 0);
        if (icon is not null) icon.color = profile.GetSpinReward() < 1 ? Dimmed : Color.white;
    }

    GameObject? wheel, wheelPlay;
}
