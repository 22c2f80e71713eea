namespace Gumbrella;

/// <summary>
/// The daily bonus wheel: a spin draws the prize first, then the arrow makes five turns and
/// slows down onto the prize's segment, ticking at every segment it passes.
/// </summary>
public sealed class DailyBonusController : Component
{
    const float BaseSpeed = 10f;
    const float FullTurns = 1440f;

    public BonusItem[] BonusItems = Array.Empty<BonusItem>();
    public Transform? Arrow;
    /// <summary>Position in <see cref="BonusItems"/> of the last prize won.</summary>
    public int BonusGanado;

    Sequence? spinning;

    public bool IsSpinning => spinning is { IsFinished: false };

    /// <summary>The spin button.</summary>
    public void ChoiceRandom()
    {
        if (IsSpinning || Arrow is null || BonusItems.Length == 0) return;
        try
        {
            BonusGanado = ProbabilityController.ChoiceRandom(BonusItems);
        }
        catch (InvalidOperationException ex)
        {
            Debug.LogError(ex.Message);
            return;
        }
        var reward = SceneObjects.Reward.Find()?.GetComponent<RewardIcon>();
        if (reward is not null)
        {
            reward.SetIconSprite(BonusGanado);
            reward.boosttype = BonusGanado;
        }
        float z = Arrow.localRotation % 360f;
        if (z < 0) z += 360f;
        float target = z + (360f - z) + BonusItems[BonusGanado].Angle + FullTurns;
        spinning = StartCoroutine(RotateToAngle(new Vector3(0, 0, 1), z, target, BaseSpeed, EndRandomChoice));
        SceneObjects.SpinWheelPlay.Show(false);
        SceneObjects.SpinWheelClose.Show(false);
        if (InitScript.SpinRewards >= 1)
        {
            InitScript.Instance.SpendSpinReward(1);
            SpinWheelAddCounter.Instance?.ResetTimer();
            InitScript.DateOfExitReward = GameClock.NowText();
        }
    }

    /// <summary>Turns the arrow about the axis, fast at first and slowing with the angle left (never below the base speed).</summary>
    public IEnumerator RotateToAngle(Vector3 rotateAxis, float currentAngle, float targetAngleValue, float speed, Action endFired)
    {
        float current = currentAngle;
        int segment = 360 / Math.Max(1, BonusItems.Length);
        float nextTick = current + segment;
        while (true)
        {
            float step = (targetAngleValue - current + speed) * Time.deltaTime;
            if (current + step > targetAngleValue)
            {
                Turn(rotateAxis, targetAngleValue - current);
                endFired();
                yield break;
            }
            current += step;
            if (current >= nextTick)
            {
                InitScript.PlaySound(SoundBase.Instance?.SpineSound);
                nextTick = current + segment;
            }
            Turn(rotateAxis, step);
            yield return null;
        }
    }

    void Turn(Vector3 axis, float degrees)
    {
        // The screen's drawing turns about z only; the axis gives the sense of the turn.
        Arrow!.localRotation += degrees * Math.Sign(axis.Z == 0 ? 1 : axis.Z);
    }

    /// <summary>The arrow has stopped: the wheel closes and the reward popup shows the prize.</summary>
    public void EndRandomChoice()
    {
        InitScript.PlaySound(SoundBase.Instance?.ChoiceEndedSound);
        SceneObjects.SpinWheel.Show(false);
        if (!SceneObjects.MapSpinWheelTimer.IsOpen())
            SceneObjects.MapSpinWheelTimer.Show(true);
        SceneObjects.Reward.Show(true);
    }
}
