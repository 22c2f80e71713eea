/*
 * Builds the list that ties each picture's name to its pixel size, scale, nine-slice border and
 * painting method. Nothing is painted here: Build stores delegates, and a picture comes into being
 * only when a caller runs one of them on a Raster. Painters in the sibling art classes use fixed
 * pixel positions in many places, so a size changed here usually needs its painter changed too.
 * Numbered families such as item_0 to item_5 come from loops, and their numbers are passed on to
 * the painters.
 */
namespace Gumbrella.Art;

/// <summary>The table of every picture: name, size in pixels, pixels per unit, nine-slice border and painter.</summary>
static class ArtCatalog
{
    /// <summary>
    /// The sizes in this table work out at 64 pixels per unit: a 640 px map tile then spans 10
    /// units and a 77 px cell about 1.2.
    /// </summary>
    const float World = GameArt.WorldPixelsPerUnit;
    const float Ui = GameArt.UiPixelsPerUnit;

    /// <summary>
    /// Each call makes a new list with new delegates, in the order of the Add calls. Names are not
    /// checked for duplicates here, so a new entry must pick an unused one.
    /// </summary>
    public static List<ArtEntry> Build()
    {
        var list = new List<ArtEntry>();
        // The border comes last here, unlike in ArtEntry's constructor, so that it can be left
        // out; it is then a zero Vector4.
        void Add(string name, int w, int h, float ppu, Action<Raster> draw, Vector4 border = default) =>
            list.Add(new ArtEntry(name, w, h, ppu, border, draw));

        // Pieces, 128 px: shown at scale 0.6 they fill one cell of 1.2 units.
        for (int i = 0; i < 6; i++)
        {
            // The lambdas capture variables, not values, and a for loop has a single i. Without
            // this copy, painters run after the loop would all see 6. The same copy is made in the
            // loops below.
            int c = i;
            Add($"item_{c}", 128, 128, World, r => PieceArt.Item(r, c));
            Add($"striped_h_{c}", 128, 128, World, r => PieceArt.Striped(r, c, horizontal: true));
            Add($"striped_v_{c}", 128, 128, World, r => PieceArt.Striped(r, c, horizontal: false));
            Add($"package_{c}", 128, 128, World, r => PieceArt.Package(r, c, blasted: false));
            // Shares its painter with package_; only the blasted flag tells the two apart.
            Add($"double_package_{c}", 128, 128, World, r => PieceArt.Package(r, c, blasted: true));
            Add($"bomb_timer_{c}", 128, 128, World, r => PieceArt.TimerBomb(r, c));
        }
        Add("bomb", 128, 128, World, r => PieceArt.Bomb(r, armed: false));
        Add("bomb_active", 128, 128, World, r => PieceArt.Bomb(r, armed: true));
        Add("ingredient_1", 128, 128, World, PieceArt.Cherry);
        Add("ingredient_2", 128, 128, World, PieceArt.Acorn);
        // The time badge is drawn into the lower right of a piece-sized square (it is a child at scale 2 of its piece).
        Add("5sec", 64, 64, World, PieceArt.FiveSeconds);

        // Board, 77 px: one cell of 1.2 units.
        const int Cell = 77;
        Add("cell_a", Cell, Cell, World, r => BoardArt.Cell(r, light: false));
        Add("cell_b", Cell, Cell, World, r => BoardArt.Cell(r, light: true));
        Add("cell_leaf", Cell, Cell, World, BoardArt.LeafCell);
        // The number is the count of layers, which BoardArt.Block turns into the colour and, above
        // one layer, a second rim.
        Add("block_1", Cell, Cell, World, r => BoardArt.Block(r, 1));
        Add("block_2", Cell, Cell, World, r => BoardArt.Block(r, 2));
        Add("wire", Cell, Cell, World, BoardArt.Wire);
        // Counts from 1 because the number is the layer count of a solid block and the stage of a
        // seed; both painters treat 3 as their last case.
        for (int i = 1; i <= 3; i++)
        {
            int n = i;
            Add($"solid_{n}", Cell, Cell, World, r => BoardArt.Solid(r, n));
            Add($"seed_{n}", Cell, Cell, World, r => BoardArt.Seed(r, n));
        }
        Add("undestroyable", Cell, Cell, World, BoardArt.Undestroyable);
        Add("thriving", Cell, Cell, World, BoardArt.Thriving);
        Add("grille", Cell, Cell, World, BoardArt.Grille);
        // Starts at 0, the empty basket, so there are four pictures for a capacity of three.
        for (int i = 0; i <= 3; i++)
        {
            int n = i;
            Add($"leaf_basket_{n}", Cell, Cell, World, r => BoardArt.LeafBasket(r, n));
        }
        Add("leaf_water", Cell, Cell, World, BoardArt.LeafWater);
        Add("ingredient_arrow", Cell, Cell, World, BoardArt.IngredientArrow);

        // Effects, world scale; pale so tints and particle colours show.
        Add("particle_round", 32, 32, World, EffectArt.ParticleRound);
        Add("particle_star", 32, 32, World, EffectArt.ParticleStar);
        Add("sparkle", 64, 64, World, EffectArt.Sparkle);
        Add("ray", 256, 32, World, EffectArt.Ray);
        Add("stripe_beam", 256, 64, World, EffectArt.StripeBeam);
        Add("explosion_ring", 128, 128, World, EffectArt.ExplosionRing);
        Add("flower", 128, 128, World, EffectArt.Flower);
        Add("power_item", 64, 64, World, EffectArt.PowerItem);
        Add("firework", 128, 128, World, EffectArt.Firework);
        for (int i = 0; i < 6; i++)
        {
            // Burst uses this number as an index into PieceArt.Colors, so it must stay within that
            // table.
            int c = i;
            Add($"burst_{c}", 128, 128, World, r => EffectArt.Burst(r, c));
        }
        Add("popup_glow", 128, 128, World, EffectArt.PopupGlow);

        // Menus, one pixel per canvas unit (720 × 1280 reference).
        Add("panel", 160, 160, Ui, r => UiArt.Panel(r, dark: false), UiArt.PanelBorder);
        Add("panel_dark", 160, 160, Ui, r => UiArt.Panel(r, dark: true), UiArt.PanelBorder);
        Add("panel_header", 360, 120, Ui, UiArt.Header, UiArt.HeaderBorder);
        // A foreach gives each pass its own variables, so the lambda can capture color without a
        // copy.
        foreach (var (name, color) in new[] { ("green", UiArt.Green), ("blue", UiArt.Blue), ("orange", UiArt.Orange), ("red", UiArt.Red), ("purple", UiArt.Purple) })
            Add($"button_{name}", 160, 112, Ui, r => UiArt.Button(r, color), UiArt.ButtonBorder);
        Add("button_round", 128, 128, Ui, UiArt.RoundButton);
        Add("progress_back", 112, 64, Ui, UiArt.BarBack, UiArt.BarBorder);
        Add("progress_fill", 112, 64, Ui, UiArt.BarFill, UiArt.BarBorder);
        Add("star_mark", 64, 64, Ui, UiArt.StarMark);
        Add("wheel", 512, 512, Ui, UiArt.Wheel);
        Add("wheel_pointer", 96, 128, Ui, UiArt.WheelPointer);
        Add("title_logo", 640, 480, Ui, UiArt.Title);
        // Half the 720 × 1280 reference on each side, so filling that canvas means scaling up
        // twofold.
        Add("background_level", 360, 640, Ui, UiArt.LevelBackground);
        Add("background_menu", 360, 640, Ui, UiArt.MenuBackground);
        // Starts at 1 because background_level, without a number, is the first backdrop. With a
        // Count of 4 this adds background_level_1 to background_level_3.
        for (int i = 1; i < BackdropArt.Count; i++)
        {
            int k = i;
            Add($"background_level_{k}", 360, 640, Ui, r => BackdropArt.Level(r, k));
        }
        Add("power_fill", 112, 64, Ui, PowerArt.Fill, UiArt.BarBorder);
        Add("key_focus", 112, 112, Ui, FocusArt.ButtonFrame, FocusArt.FrameBorder);
        // Takes the board cell's 77 px and World scale, although its neighbours are menu art, so
        // that the frame matches a cell in size.
        Add("cell_focus", 77, 77, World, FocusArt.CellFrame);
        Add("map_focus", 112, 112, World, FocusArt.MapRing);
        // The page count and size come from HelpArt, so a page added there is listed here without
        // a change; the names start at help_0.
        for (int i = 0; i < HelpArt.Pages; i++)
        {
            int k = i;
            Add($"help_{k}", HelpArt.Width, HelpArt.Height, Ui, r => HelpArt.Page(r, k));
        }

        // Icons and boosters, 128 px in canvas units.
        var icons = new (string, Action<Raster>)[]
        {
            ("icon_life", IconArt.Life), ("icon_gem", IconArt.Gem),
            ("icon_star", r => IconArt.Star(r, filled: true)), ("icon_star_empty", r => IconArt.Star(r, filled: false)),
            ("icon_lock", IconArt.Lock), ("icon_moves", IconArt.Moves), ("icon_time", IconArt.Time),
            ("icon_settings", IconArt.Settings),
            ("icon_sound", r => IconArt.Sound(r, on: true)), ("icon_sound_off", r => IconArt.Sound(r, on: false)),
            ("icon_music", r => IconArt.Music(r, on: true)), ("icon_music_off", r => IconArt.Music(r, on: false)),
            ("icon_pause", IconArt.Pause), ("icon_close", IconArt.Close), ("icon_play", IconArt.Play),
            ("icon_plus", IconArt.Plus), ("icon_check", IconArt.Check), ("icon_facebook_like", IconArt.Friends),
            ("icon_video", IconArt.Video), ("icon_gift", IconArt.Gift), ("icon_trophy", IconArt.Trophy),
            ("icon_account", IconArt.Account),
            // Boosters by their number: extra moves, packages, stripes, extra time, bomb, colour bomb, hand, random colour.
            ("boost_0", IconArt.ExtraMoves), ("boost_1", IconArt.Packages), ("boost_2", IconArt.Stripes),
            ("boost_3", IconArt.ExtraTime), ("boost_4", IconArt.Bomb), ("boost_5", IconArt.ColourBomb),
            ("boost_6", IconArt.Hand), ("boost_7", IconArt.Brush),
        };
        // Each tuple already holds a ready delegate, so it goes to Add as it is. The icons share
        // one size and no border; a picture that needs other values has to be added by its own
        // call.
        foreach (var (name, draw) in icons) Add(name, 128, 128, Ui, draw);

        // The social menu and its popups.
        var social = new (string, Action<Raster>)[]
        {
            ("icon_mail", SocialArt.Mail), ("icon_invite", SocialArt.Invite), ("icon_share", SocialArt.Share),
            ("icon_logout", SocialArt.Logout), ("icon_camera", SocialArt.Camera), ("icon_more", SocialArt.More),
            ("badge_count", SocialArt.Badge), ("avatar_frame", SocialArt.AvatarFrame),
        };
        foreach (var (name, draw) in social) Add(name, 128, 128, Ui, draw);
        for (int i = 0; i < SocialArt.FaceColors.Length; i++)
        {
            // Reads the colour now rather than inside the lambda, where i would already equal the
            // array's length and the lookup would throw.
            var c = SocialArt.FaceColors[i];
            Add($"avatar_{i}", 128, 128, Ui, r => SocialArt.Face(r, c));
        }

        // Map, world scale: a tile is 10 units wide.
        Add("map_level_button", 80, 80, World, r => MapArt.LevelButton(r, 0));
        // At 96 px against 80 px and the same scale, the current level's button is 1.2 times as
        // wide as the others.
        Add("map_level_button_current", 96, 96, World, r => MapArt.LevelButton(r, 1));
        Add("map_level_locked", 80, 80, World, r => MapArt.LevelButton(r, 2));
        Add("map_marker", 72, 96, World, MapArt.Marker);
        // The same painter also makes avatar_frame at 128 px, so a change to it shows in the menus
        // and on the map.
        Add("map_friend_frame", 48, 48, World, SocialArt.AvatarFrame);
        Add("map_star", 32, 32, World, r => MapArt.Star(r, filled: true));
        Add("map_star_empty", 32, 32, World, r => MapArt.Star(r, filled: false));
        Add("map_path_dot", 24, 24, World, MapArt.PathDot);
        for (int i = 0; i < 4; i++)
        {
            int k = i;
            Add($"map_tile_{k}", 640, 640, World, r => MapArt.Landscape(r, k));
        }
        Add("map_tree", 96, 128, World, MapArt.TreeSprite);
        Add("map_house", 128, 128, World, MapArt.HouseSprite);
        Add("map_cloud", 192, 96, World, MapArt.CloudSprite);

        return list;
    }
}
