namespace Gumbrella;

/// <summary>Refills lives one at a time on the profile's life timer and shows the time to the next one.</summary>
public sealed class LIFESAddCounter : RefillCounter
{
    /// <summary>The life refill period in seconds, taken from the profile when the counter starts.</summary>
    public float TotalTimeForRestLife = 900;

    protected override float Period { get => TotalTimeForRestLife; set => TotalTimeForRestLife = value; }
    protected override float Timer { get => InitScript.RestLifeTimer; set => InitScript.RestLifeTimer = value; }
    protected override string ExitDate { get => InitScript.DateOfExit; set => InitScript.DateOfExit = value; }
    protected override int Count => InitScript.Lifes;
    protected override int Cap => Profile?.CapOfLife ?? 5;
    protected override float PeriodHours => Profile?.TotalTimeForRestLifeHours ?? 0;
    protected override float PeriodMinutes => Profile?.TotalTimeForRestLifeMin ?? 15;
    protected override float PeriodSeconds => Profile?.TotalTimeForRestLifeSec ?? 60;

    protected override void AddOne() => Profile!.AddLife(1);
    protected override void FillToCap() => Profile!.RestoreLifes();

    protected override void ShowLabel()
    {
        if (InitScript.Lifes >= Cap)
        {
            ShowText("   Full");
            return;
        }
        text!.enabled = true;
        ShowTimeLeft(InitScript.RestLifeTimer, PeriodHours > 0);
    }
}
