/*
 * Checks how boosters are armed, used up, refused and bought, by driving a level through a test
 * host. Each test makes its own BoostHost, disposed when the test ends, calls Start with a board
 * written as text, and then acts through icons, taps, moves or shop buttons. Results are read back
 * from the level, the stored booster counts and the scene. Prefs, InitScript and SceneObjects are
 * reached through static members, so tests touch them only after their host exists.
 */
using Gumbrella.Engine;

namespace Gumbrella.Tests.Boosters;

public class BoosterTests
{
    // Six colours on the diagonals: no line anywhere.
    const string Plain = """
        r g b y p
        g b y p o
        b y p o r
        y p o r g
        p o r g b
        """;

    /// <summary>
    /// Swaps the token in the middle of Plain, at row 2 and column 2 counted from zero, and leaves
    /// the other 24 cells alone. Trim keeps a stray carriage return from the split out of the last
    /// cell.
    /// </summary>
    static string WithCentre(string token)
    {
        var rows = Plain.Split('\n');
        var cells = rows[2].Trim().Split(' ');
        cells[2] = token;
        rows[2] = string.Join(' ', cells);
        return string.Join('\n', rows);
    }

    /// <summary>
    /// Disarming is not free: the host stocks two of a booster by default, so one is left although
    /// the hand moved nothing. After the second tap ActivatedBoost is still an object, with type
    /// None, so the test reads its type instead of expecting null.
    /// </summary>
    [Fact]
    public void Tapping_an_armed_hand_again_disarms_it_uses_it_up_and_unlocks_the_others()
    {
        using var b = new BoostHost();
        b.Start(Plain);
        var hand = b.Icon(BoostType.Hand);
        hand.ActivateBoost();
        Assert.Same(hand, b.Level.ActivatedBoost);
        Assert.True(b.Icon(BoostType.Bomb).IsLocked());
        Assert.False(hand.IsLocked());

        hand.ActivateBoost();
        Assert.Equal(BoostType.None, b.Level.ActivatedBoost!.type);
        Assert.Equal(1, b.Owned(BoostType.Hand));
        Assert.False(b.Icon(BoostType.Bomb).IsLocked());
    }

    /// <summary>
    /// The limit starts at 20 and the gain follows the level's kind, not the booster: 20 + 5 = 25
    /// moves or 20 + 30 = 50 seconds. Either booster in either level must therefore give the same
    /// result.
    /// </summary>
    [Theory]
    [InlineData(LIMIT.MOVES, BoostType.ExtraMoves, 25)]
    [InlineData(LIMIT.TIME, BoostType.ExtraMoves, 50)]
    [InlineData(LIMIT.TIME, BoostType.ExtraTime, 50)]
    [InlineData(LIMIT.MOVES, BoostType.ExtraTime, 25)]
    public void Extra_moves_and_time_raise_the_limit_by_the_levels_own_kind_at_once_and_are_used_up(LIMIT limit, BoostType type, int after)
    {
        using var b = new BoostHost();
        b.Start(Plain, limit, moves: 20);
        b.Icon(type).ActivateBoost();
        Assert.Equal(after, b.Level.Limit);
        Assert.Equal(BoostType.None, b.Level.ActivatedBoostType);
        Assert.Equal(1, b.Owned(type));
    }

    /// <summary>
    /// A refused target must cost nothing: the press falls through to an ordinary drag, the board
    /// stays unblocked, the booster stays armed and both units remain.
    /// </summary>
    [Theory]
    [InlineData(BoostType.Bomb, "@")]
    [InlineData(BoostType.Bomb, "i1")]
    [InlineData(BoostType.Random_color, "R|")]
    [InlineData(BoostType.Random_color, "@")]
    public void A_booster_tapped_onto_a_piece_it_does_not_act_on_starts_a_normal_drag(BoostType type, string piece)
    {
        using var b = new BoostHost();
        b.Start(WithCentre(piece));
        var icon = b.Icon(type);
        icon.ActivateBoost();
        var target = b.Piece(2, 2);
        // Press and release are split here so that the drag can be checked while it is still held.
        b.Host.Press(b.M.CellPoint(2, 2));
        Assert.True(target.dragThis);
        Assert.False(b.Level.dragBlocked);
        Assert.Same(icon, b.Level.ActivatedBoost);
        Assert.Equal(2, b.Owned(type));
        b.Host.Release(b.M.CellPoint(2, 2));
    }

    [Fact]
    public void The_bomb_takes_the_tapped_piece_without_spending_a_move_and_is_used_up()
    {
        using var b = new BoostHost();
        b.Start(Plain);
        b.Icon(BoostType.Bomb).ActivateBoost();
        // The piece is fetched before the tap, because afterwards the same cell holds another one.
        var target = b.Piece(2, 2);
        b.Tap(2, 2);
        Assert.True(b.Level.dragBlocked);
        // The unit is spent and the booster disarmed by the tap itself, before the board has come
        // to rest.
        Assert.Equal(1, b.Owned(BoostType.Bomb));
        Assert.Equal(BoostType.None, b.Level.ActivatedBoostType);
        b.WaitStill();
        // The local still holds its reference, so this is true only because the engine's
        // comparison treats a destroyed object as null.
        Assert.True(target == null, "the tapped piece is gone");
        Assert.Equal(20, b.Level.Limit);
        Assert.Equal(0, b.Level.moveID);
        // The hole has been refilled, so taking a piece also sets falling and refilling going.
        Assert.NotNull(b.M.Piece(2, 2));
    }

    [Fact]
    public void The_paint_brush_gives_plain_pieces_new_colours_among_the_levels_colours()
    {
        // Three units for three paints: the stock must read 2, 1 and 0 as the loop goes on.
        using var b = new BoostHost(owned: 3);
        b.Start(Plain, colors: 6);
        int changed = 0;
        for (int i = 0; i < 3; i++)
        {
            // A different cell is painted in each round, columns 1 to 3 of row 2. The piece is
            // looked up afresh, since an earlier paint may have moved things.
            var target = b.Piece(i + 1, 2);
            int before = target.COLOR;
            b.Icon(BoostType.Random_color).ActivateBoost();
            Assert.Equal(BoostType.Random_color, b.Level.ActivatedBoostType);
            b.Tap(i + 1, 2);
            Assert.Equal(2 - i, b.Owned(BoostType.Random_color));
            b.WaitStill();
            // A new colour can complete a line and destroy the piece before the board is still.
            // That counts as a change too, because its old colour made no line.
            if (target != null)
            {
                Assert.Equal(ItemsTypes.NONE, target.currentType);
                Assert.InRange(target.COLOR, 0, 5);
                if (target.COLOR != before) changed++;
            }
            else changed++;
        }
        // One visible change in three paints is enough, so the test does not depend on which
        // colours are drawn.
        Assert.True(changed > 0);
        Assert.Equal(0, b.Owned(BoostType.Random_color));
        Assert.Equal(20, b.Level.Limit);
    }

    [Fact]
    public void A_hand_swap_without_a_line_stands_spends_no_move_and_uses_the_hand_up()
    {
        using var b = new BoostHost();
        b.Start(Plain);
        b.Icon(BoostType.Hand).ActivateBoost();
        var moved = b.Piece(0, 0);
        // Swapping r and g in the corner leaves g, g, b at the top of column 0, only two alike, so
        // no line forms and only the hand can make the swap stand.
        b.M.Move(0, 0, 'R');
        Assert.Same(moved, b.M.Piece(1, 0));
        Assert.Equal(20, b.Level.Limit);
        Assert.Equal(0, b.Level.moveID);
        Assert.Equal(1, b.Owned(BoostType.Hand));

        // Without the hand the same kind of swap slides back.
        var back = b.Piece(3, 3);
        // Also without a line: column 3 ends in g, g and column 4 has r, r in the middle. The hand
        // was used up by the first swap, so this one is undone.
        b.M.Move(3, 3, 'R');
        Assert.Same(back, b.M.Piece(3, 3));
    }

    // Five plain pieces on a board of striped pieces, colour bombs and wired pieces, or only three.
    [Theory]
    [InlineData(5, 5)]
    [InlineData(3, 3)]
    [InlineData(12, 5)]
    public void Chosen_packages_turn_only_plain_pieces_free_to_change(int plain, int turned)
    {
        // Fillers that must not become packages: two striped kinds, a colour bomb and a plain
        // piece under wire. {0} takes the colour letter in upper case and {1} in lower case.
        var others = new[] { "{0}|", "@", "13:{1}", "{0}-" };
        string colours = "rgbypo";
        var rows = new List<string>();
        // Counts cells row by row, so the first cells of the board are the plain ones; 12 fills
        // two rows and two cells of the third.
        int k = 0;
        for (int row = 0; row < 5; row++)
        {
            var cells = new List<string>();
            for (int col = 0; col < 5; col++, k++)
            {
                char c = colours[(row + col) % 6];
                // For plain = 5, cell 5 becomes "@", cell 6 (row 1, column 1) becomes "13:b" and
                // cell 7 becomes "Y-".
                cells.Add(k < plain ? c.ToString() : string.Format(others[k % others.Length], char.ToUpperInvariant(c), c));
            }
            rows.Add(string.Join(' ', cells));
        }
        using var b = new BoostHost();
        b.Start(string.Join('\n', rows));
        int before = CountKind(b, ItemsTypes.PACKAGE);
        b.Level.BoostPackage = LevelManager.PrePackages;
        b.Level.SetPreBoosts();
        b.Host.RunFor(0.3f);
        // Five is a cap and not a promise: 12 candidates give five packages, but three candidates
        // give three, with the search ending there.
        Assert.Equal(turned, CountKind(b, ItemsTypes.PACKAGE) - before);
        Assert.Equal(0, b.Level.BoostPackage);
        // One unit is spent for the whole batch, even when fewer than five pieces could be turned.
        Assert.Equal(1, b.Owned(BoostType.Packages));
        // Wired pieces stay plain.
        foreach (var go in b.M.World.Tags.All("Item"))
            if (go.GetComponent<Item>() is { square.type: SquareTypes.WIREBLOCK } wired) Assert.Equal(ItemsTypes.NONE, wired.currentType);
    }

    /// <summary>
    /// Counts live pieces of one kind by walking the objects tagged "Item"; tagged objects without
    /// an Item component are passed over.
    /// </summary>
    static int CountKind(BoostHost b, ItemsTypes kind) =>
        b.M.World.Tags.All("Item").Count(go => go.GetComponent<Item>() is { } p && p.currentType == kind);

    [Fact]
    public void Pre_level_boosters_place_five_packages_one_colour_bomb_and_five_stripes_each_used_once()
    {
        using var b = new BoostHost();
        b.Start(Plain);
        b.Level.BoostPackage = LevelManager.PrePackages;
        b.Level.BoostColorfullBomb = LevelManager.PreColourBombs;
        b.Level.BoostStriped = LevelManager.PreStripes;
        b.Level.SetPreBoosts();
        b.Host.RunFor(0.3f);
        // The three kinds are placed in one go and must not overwrite one another: 5 + 1 + 5 = 11
        // of the 25 pieces change. Stripes are summed over both directions, since either may come
        // up.
        Assert.Equal(5, CountKind(b, ItemsTypes.PACKAGE));
        Assert.Equal(1, CountKind(b, ItemsTypes.BOMB));
        Assert.Equal(5, CountKind(b, ItemsTypes.VERTICAL_STRIPPED) + CountKind(b, ItemsTypes.HORIZONTAL_STRIPPED));
        foreach (var type in new[] { BoostType.Packages, BoostType.Colorful_bomb, BoostType.Stripes }) Assert.Equal(1, b.Owned(type));
        // Placed once: a later rebuild of the board places nothing more.
        b.Level.SetPreBoosts();
        // A second call finds no booster chosen any more, so the stock stays at one.
        Assert.Equal(1, b.Owned(BoostType.Packages));
    }

    /// <summary>
    /// With nothing in stock a tap must not arm the booster; it opens the shop already set to the
    /// tapped type. The pack sizes and prices are read from the scene's texts, which are what the
    /// player sees.
    /// </summary>
    [Fact]
    public void An_icon_with_none_left_opens_the_shop_on_its_booster_with_three_packs()
    {
        using var b = new BoostHost(owned: 0);
        b.Start(Plain);
        b.Host.Frame();
        b.Icon(BoostType.Bomb).ActivateBoost();
        Assert.Equal(BoostType.None, b.Level.ActivatedBoostType);
        var shop = SceneObjects.Find("CanvasGlobal", "BoostShop")!;
        Assert.True(shop.activeInHierarchy);
        Assert.Equal(BoostType.Bomb, shop.GetComponent<BoostShop>()!.boostType);
        Assert.Equal("Bomb", shop.transform.Find("Image/Header/Title")!.gameObject.GetComponent<Text>()!.text);
        string Text(string path) => shop.transform.Find(path)!.gameObject.GetComponent<Text>()!.text;
        Assert.Equal(new[] { "x3", "x5", "x10" }, new[] { Text("Image/BuyBoost1/Count"), Text("Image/BuyBoost2/Count"), Text("Image/BuyBoost3/Count") });
        Assert.Equal(new[] { "10", "16", "30" }, new[] { Text("Image/BuyBoost1/Price"), Text("Image/BuyBoost2/Price"), Text("Image/BuyBoost3/Price") });
        // The empty icon shows its plus.
        Assert.True(b.Icon(BoostType.Bomb).transform.Find("Indicator/Plus")!.gameObject.activeSelf);
    }

    /// <summary>
    /// The stock is written straight to the store, with no call to the icon. One frame later the
    /// icon must agree, so it has to read the store by itself instead of waiting to be told.
    /// </summary>
    [Fact]
    public void An_icon_shows_the_stored_count_and_its_plus_from_the_frame_after_any_change_of_the_store()
    {
        using var b = new BoostHost(owned: 2);
        b.Start(Plain);
        b.Host.Frame();
        var icon = b.Icon(BoostType.Bomb);
        string Count() => icon.boostCount!.text;
        bool Plus() => icon.transform.Find("Indicator/Plus")!.gameObject.activeSelf;
        Assert.Equal(("2", false), (Count(), Plus()));

        Prefs.SetInt("Bomb", 0);
        b.Host.Frame();
        Assert.Equal(("0", true), (Count(), Plus()));

        Prefs.SetInt("Bomb", 5);
        b.Host.Frame();
        Assert.Equal(("5", false), (Count(), Plus()));

        // Another store in the place of the settings (the demo's copy of the profile) is read as it comes.
        var copy = new SettingsStore(null);
        copy.SetInt("Bomb", 0);
        // SwapSettings hands back the store it replaces; it is kept so that it can be put back
        // below.
        var own = b.Host.World.SwapSettings(copy);
        b.Host.Frame();
        Assert.Equal(("0", true), (Count(), Plus()));
        b.Host.World.SwapSettings(own);
        b.Host.Frame();
        // The 5 is back because the zero was written only to the copy.
        Assert.Equal(("5", false), (Count(), Plus()));
    }

    [Fact]
    public void A_locked_icon_ignores_taps()
    {
        using var b = new BoostHost();
        // The flag is cleared after the host is made and before the level starts, so the icon
        // comes up locked with two bombs still in stock.
        Prefs.SetInt("BombisActive", 0);
        b.Start(Plain);
        var bomb = b.Icon(BoostType.Bomb);
        Assert.True(bomb.IsLocked());
        b.Host.Click(bomb.gameObject);
        Assert.Equal(BoostType.None, b.Level.ActivatedBoostType);
        // The tap must do neither of the icon's two jobs, arming or opening the shop.
        Assert.False(SceneObjects.IsOpen("CanvasGlobal", "BoostShop"));
        Assert.Equal(2, b.Owned(BoostType.Bomb));
    }

    [Fact]
    public void A_pack_is_charged_as_its_button_reads_and_too_few_gems_open_the_gem_shop_with_nothing_spent()
    {
        using var b = new BoostHost(owned: 1);
        b.Start(Plain);
        var shop = SceneObjects.Find("CanvasGlobal", "BoostShop")!;
        shop.GetComponent<BoostShop>()!.SetBoost(BoostType.Hand);
        b.Host.RunFor(0.5f);

        InitScript.Instance.SetGems(40);
        // The scene's text is what is charged, whatever the product table says.
        shop.transform.Find("Image/BuyBoost2/Price")!.gameObject.GetComponent<Text>()!.text = "7";
        b.Host.Click(shop.transform.Find("Image/BuyBoost2")!.gameObject);
        // 40 - 7 = 33 shows that the changed text was charged; the second pack normally reads 16,
        // which would have left 24.
        Assert.Equal(33, InitScript.Gems);
        Assert.Equal(1 + 5, b.Owned(BoostType.Hand));
        Assert.False(shop.activeSelf);

        shop.GetComponent<BoostShop>()!.SetBoost(BoostType.Hand);
        b.Host.RunFor(0.5f);
        // Five gems cannot pay for the first pack, which reads 10, so gems and stock must stay as
        // they are.
        InitScript.Instance.SetGems(5);
        b.Host.Click(shop.transform.Find("Image/BuyBoost1")!.gameObject);
        Assert.Equal(5, InitScript.Gems);
        Assert.Equal(6, b.Owned(BoostType.Hand));
        Assert.True(SceneObjects.IsOpen("CanvasGlobal", "GemsShop"));
    }
}
