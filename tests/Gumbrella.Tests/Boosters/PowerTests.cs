/*
 * Checks the power bar and what comes out of it, along with flowers and timer bombs. Destroyed
 * special pieces send flyers that raise the level's PowerStrength; at 12 the bar glows, and the
 * end of the move empties it and releases a bonus flyer that changes a plain piece. Most steps run
 * the host until a condition holds, with a time bound and a text naming what was awaited. Pieces
 * are destroyed or changed by direct calls, so a test controls exactly what adds power.
 */
using System.Numerics;
using Gumbrella.Engine;

namespace Gumbrella.Tests.Boosters;

public class PowerTests
{
    const string Plain = """
        r g b y p
        g b y p o
        b y p o r
        y p o r g
        p o r g b
        """;

    /// <summary>
    /// Throws with a clear message when no bar exists, so a missing bar does not show up as a null
    /// reference deep inside a check.
    /// </summary>
    static PowerProgress Bar => PowerProgress.Instance ?? throw new InvalidOperationException("no power bar shown");
    static bool Glows => Bar.lightItem!.activeSelf;

    /// <summary>
    /// Lists the bonus flyers that are direct children of the game field, skipping those already
    /// marked destroyed, so that an empty list means the flight and the removal are over.
    /// </summary>
    static List<BonusPowerItem> BonusFlyers(LevelManager lm)
    {
        var list = new List<BonusPowerItem>();
        var field = lm.GameField!.transform;
        for (int i = 0; i < field.childCount; i++)
            if (field.GetChild(i).gameObject.GetComponent<BonusPowerItem>() is { } f && !f.IsDestroyed) list.Add(f);
        return list;
    }

    /// <summary>
    /// Three colour bombs fill all twelve steps, four for each. The bar must stay full until the
    /// move ends, then drop to zero and let go of one flyer.
    /// </summary>
    [Fact]
    public void Three_colour_bombs_in_one_move_fill_the_bar_to_twelve_and_its_end_releases_exactly_one_bonus_flyer()
    {
        using var b = new BoostHost();
        b.Start("""
            r g b y p
            g @ y p o
            b y @ o r
            y p o @ g
            p o r g b
            """);
        var lm = b.Level;
        foreach (var (c, r) in new[] { (1, 1), (2, 2), (3, 3) }) b.Piece(c, r).DestroyItem(false, "", false, false, 0);
        // The bombs were destroyed by hand, so the test blocks input and starts the match search
        // itself, to set the end of a move going as a real swap would.
        lm.DragBlocked = true;
        lm.FindMatches();

        b.Host.RunUntil(() => lm.PowerStrength == 12, 3, "the three flyers landing");
        Assert.True(Glows);
        Assert.Equal(1f, Bar.slider!.fillAmount);

        // Flyers are gathered at each poll, through both waits, because one may come and go
        // between two checks. The set holds a flyer once however often it is seen.
        var seen = new HashSet<BonusPowerItem>();
        b.Host.RunUntil(() =>
        {
            foreach (var f in BonusFlyers(lm)) seen.Add(f);
            return lm.PowerStrength == 0;
        }, 10, "the end of the move");
        Assert.False(Glows);
        Assert.Equal(0f, Bar.slider!.fillAmount);
        b.Host.RunUntil(() =>
        {
            foreach (var f in BonusFlyers(lm)) seen.Add(f);
            return !lm.dragBlocked && BonusFlyers(lm).Count == 0;
        }, 10, "the bonus flyer's flight and its removal");
        Assert.Single(seen);
        // It turned one plain piece into a striped piece or a package.
        int special = b.M.World.Tags.All("Item").Count(go => go.GetComponent<Item>() is { currentType: ItemsTypes.VERTICAL_STRIPPED or ItemsTypes.HORIZONTAL_STRIPPED or ItemsTypes.PACKAGE });
        // The board began with no striped piece or package, so the one found here is the flyer's
        // work.
        Assert.Equal(1, special);
    }

    /// <summary>
    /// Each stripe is worth one step, so 11 stripes must show 11/12 of the bar with no glow. Row by
    /// row, 5 + 5 + 2 gives the 12 stripes needed.
    /// </summary>
    [Fact]
    public void Eleven_striped_pieces_leave_the_bar_at_eleven_twelfths_without_glow_and_the_twelfth_fills_it()
    {
        using var b = new BoostHost();
        b.Start("""
            R| G| B| Y| P|
            G| B| Y| P| O|
            B| Y| p  o  r
            y  p  o  r  g
            p  o  r  g  b
            """);
        var stripes = b.M.World.Tags.All("Item").Select(go => go.GetComponent<Item>()!).Where(p => p.currentType != ItemsTypes.NONE).ToList();
        Assert.Equal(12, stripes.Count);
        // Destroyed one by one without their blasts, so each adds exactly its own power.
        for (int i = 0; i < 11; i++) stripes[i].DestroyItem(false, "", false, true, 0);
        b.Host.RunUntil(() => b.Level.PowerStrength == 11, 3, "eleven flyers landing");
        // Half a second more shows that the value rests at eleven and no late flyer adds to it.
        b.Host.RunFor(0.5f);
        Assert.Equal(11, b.Level.PowerStrength);
        Assert.Equal(11f / 12f, Bar.slider!.fillAmount, 4);
        Assert.False(Glows);

        stripes[11].DestroyItem(false, "", false, true, 0);
        b.Host.RunUntil(() => b.Level.PowerStrength == 12, 3, "the twelfth flyer");
        Assert.True(Glows);
    }

    [Fact]
    public void With_every_power_flyer_in_the_air_a_destroyed_stripe_adds_its_power_at_once_and_still_leaves()
    {
        using var b = new BoostHost();
        b.Start("""
            R| g b
            g  b y
            b  y p
            """);
        // An enabled sprite marks a flyer as being in use, so switching them all on empties the
        // pool without launching anything. The next line proves that it worked.
        foreach (var go in b.Level.powerItemsPool) go!.GetComponent<SpriteRenderer>()!.enabled = true;
        Assert.Null(b.Level.GetPowerItemFromPool());
        var stripe = b.Piece(0, 0);
        stripe.DestroyItem(false, "", false, true, 0);
        // Read with no time run in between: with no flyer to carry it, the power is added inside
        // the DestroyItem call.
        Assert.Equal(1, b.Level.PowerStrength);
        b.Host.RunFor(0.5f);
        Assert.True(stripe == null);
    }

    [Fact]
    public void A_bonus_flyer_released_while_input_is_locked_waits_then_locks_input_until_it_has_changed_its_piece()
    {
        using var b = new BoostHost();
        b.Start(Plain);
        var lm = b.Level;
        // Input is locked by hand before the release. For a full second the flyer must neither
        // leave nor choose a piece, which shows as nextType still being NONE everywhere.
        lm.dragBlocked = true;
        lm.ReleaseBonusPowerItem();
        b.Host.RunFor(1f);
        Assert.Single(BonusFlyers(lm));
        Assert.All(b.M.World.Tags.All("Item"), go => Assert.Equal(ItemsTypes.NONE, go.GetComponent<Item>()!.nextType));

        lm.dragBlocked = false;
        // The test has just unlocked the board, so a lock seen now can only be the flyer's own.
        // Its item is read after that, once a target has been chosen.
        b.Host.RunUntil(() => lm.dragBlocked, 1, "the flyer taking the board");
        var target = BonusFlyers(lm)[0].item!;
        Assert.Contains(target.nextType, new[] { ItemsTypes.VERTICAL_STRIPPED, ItemsTypes.HORIZONTAL_STRIPPED, ItemsTypes.PACKAGE });
        var kind = target.nextType;
        b.Host.RunUntil(() => !lm.dragBlocked, 3, "the flyer landing");
        // Landing unlocks input first; the piece takes its new type a little later, so the two are
        // awaited one after the other.
        b.Host.RunUntil(() => target.currentType == kind, 2, "the piece changing");
        b.Host.RunFor(BonusPowerItem.FadeTime + 0.1f);
        Assert.Empty(BonusFlyers(lm));
    }

    /// <summary>
    /// The seed is fixed and the 7 by 7 board has no line, so pieces change only through flowers.
    /// With 36 flowers and three kinds about 12 of each are expected; the range 5 to 22 allows for
    /// chance but catches a kind that is left out or favoured.
    /// </summary>
    [Fact]
    public void Flowers_turn_plain_pieces_into_striped_pieces_or_packages_alike_and_score_500_each()
    {
        using var b = new BoostHost(seed: 11);
        b.Start("""
            r g b y p o r
            g b y p o r g
            b y p o r g b
            y p o r g b y
            p o r g b y p
            o r g b y p o
            r g b y p o r
            """);
        var lm = b.Level;
        // Score is static, so it is cleared to keep earlier points out of the total.
        LevelManager.Score = 0;
        const int flowers = 36;
        var kinds = new Dictionary<ItemsTypes, int>();
        for (int i = 0; i < flowers; i++)
        {
            var flower = lm.GetFlowerFromPool()!;
            flower.GetComponent<Flower>()!.StartFly(new Vector3(0, 4, 0), true);
            // One flower at a time: the next starts after the last has landed and its piece has
            // had a moment to change.
            b.Host.RunUntil(() => !lm.CheckFlowerStillFly(), 3, "the flower landing");
            b.Host.RunFor(0.1f);
        }
        foreach (var go in b.M.World.Tags.All("Item"))
        {
            var kind = go.GetComponent<Item>()!.currentType;
            kinds[kind] = kinds.GetValueOrDefault(kind) + 1;
        }
        Assert.Equal(flowers * Flower.Points, LevelManager.Score);
        // 49 - 36 = 13 plain pieces remain only if no two flowers chose the same piece.
        Assert.Equal(49 - flowers, kinds[ItemsTypes.NONE]);
        Assert.Equal(flowers, kinds.Where(k => k.Key != ItemsTypes.NONE).Sum(k => k.Value));
        foreach (var kind in new[] { ItemsTypes.VERTICAL_STRIPPED, ItemsTypes.HORIZONTAL_STRIPPED, ItemsTypes.PACKAGE })
            Assert.InRange(kinds.GetValueOrDefault(kind), 5, 22);
    }

    /// <summary>
    /// The expected time is distance / 10 + 2: 5 units take 0.5 + 2 = 2.5 s, and 0.3 units take
    /// 2.03 s, inside the tolerance of 0.08 around 2.0.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 2.0f)]
    [InlineData(5f, 2.5f)]
    public void A_timer_bomb_fails_in_its_fly_in_at_ten_units_a_second_then_two_seconds_of_shake_and_blow_up(float distance, float seconds)
    {
        using var b = new BoostHost();
        b.Start(Plain);
        var piece = b.Piece(2, 2);
        piece.SetLight();
        var light = piece.transform.Find("BombSelection")!.gameObject;
        var start = new Vector3(distance, 0, 0);
        bool failed = false;
        double t0 = b.Host.Elapsed;
        AnimatorHelper.Instance!.BombFailed(piece.gameObject, start, Vector3.Zero, 20, () => failed = true);
        b.Host.RunUntil(() => failed, 5, "the failure animation");
        Assert.InRange(b.Host.Elapsed - t0, seconds - 0.08, seconds + 0.08);
        // The callback must come last, when the warning light is off and the piece's sprite is
        // hidden.
        Assert.False(light.activeSelf);
        Assert.False(piece.GetComponent<SpriteRenderer>()!.enabled);
    }

    [Fact]
    public void A_timer_bomb_wears_breathing_arrows_and_one_warning_light_that_lights_when_its_count_runs_out()
    {
        using var b = new BoostHost();
        b.Start(Plain);
        var piece = b.Piece(2, 2);
        // A count of one makes the single BombTick below run it out.
        b.Level.bombTimer = 1;
        piece.nextType = ItemsTypes.BombTimer;
        piece.ChangeType();
        b.Host.RunFor(0.2f);
        Assert.NotNull(piece.GetComponent<StripesWrappEffect>());
        var top = piece.transform.Find("TopArrow")!;
        float y0 = top.localPosition.Y;
        b.Host.RunFor(0.5f);
        // The arrow has to rise by a small amount in half a second; the lower bound proves that it
        // moves, the upper that it stays by the piece.
        Assert.InRange(top.localPosition.Y - y0, 0.05f, 0.2f);
        var lights = piece.transform.Children.Where(c => c.name == "BombSelection").ToList();
        Assert.Single(lights);
        Assert.False(lights[0].gameObject.activeSelf);

        piece.BombTick();
        Assert.Equal(GameState.PreFailedBomb, b.Level.gameStatus);
        // The light switched on must be the one already found, not a second copy added when the
        // bomb fails.
        Assert.Same(lights[0].gameObject, piece.light);
        Assert.True(lights[0].gameObject.activeSelf);
        b.Host.RunUntil(() => b.Level.gameStatus == GameState.GameOver, 6, "the failure animation");
    }
}
