namespace Gumbrella.Art;

/// <summary>
/// Pictures of the social menu and its popups (128 px, canvas units): the messenger's envelope,
/// inviting, sharing, the camera, signing out, more games, the count badge, the round frame of
/// a friend's picture, and the stand-in faces shown until a picture arrives.
/// </summary>
static class SocialArt
{
    static readonly Color Ink = Color.Hex("#2E2352");

    /// <summary>An envelope, its flap folded down.</summary>
    public static void Mail(Raster r)
    {
        var body = Shape.Box(64, 68, 44, 32, 8);
        var flap = Shape.Polyline(6, new(26, 44), new(64, 74), new(102, 44));
        IconArt.Glyph(r, body.Minus(flap.Grow(1)));
    }

    /// <summary>A person with a green plus: a friend to invite.</summary>
    public static void Invite(Raster r)
    {
        var c = Color.Hex("#3A8CF2");
        var person = (Shape.Circle(54, 44, 21) | (Shape.Ellipse(54, 102, 38, 34) & Shape.Box(54, 88, 42, 22))).Bake(14);
        Candy.Glossy(r, person, c, 4, 4, 10);
        var badge = Shape.Circle(96, 92, 22);
        Candy.Glossy(r, badge, UiArt.Green, 3.5f, 3, 6, gloss: false, scale: 0.5f);
        var plus = Shape.Box(96, 92, 12, 4, 2) | Shape.Box(96, 92, 4, 12, 2);
        r.Fill(plus.Grow(2), Rgba.Darken(UiArt.Green, 0.55f));
        r.Fill(plus, Color.white);
    }

    /// <summary>An arrow rising out of an open tray.</summary>
    public static void Share(Raster r)
    {
        var tray = Shape.Polyline(7, new(30, 66), new(30, 100), new(98, 100), new(98, 66));
        var arrow = Shape.Capsule(64, 80, 64, 34, 8) | Shape.Polygon(new(40, 44), new(64, 18), new(88, 44)).Grow(3);
        IconArt.Glyph(r, tray | arrow);
    }

    /// <summary>A door with an arrow leaving it: signing out.</summary>
    public static void Logout(Raster r)
    {
        var door = Shape.Polyline(7, new(70, 30), new(30, 30), new(30, 98), new(70, 98));
        var arrow = Shape.Capsule(54, 64, 92, 64, 7) | Shape.Polygon(new(86, 44), new(110, 64), new(86, 84)).Grow(2);
        IconArt.Glyph(r, door | arrow);
    }

    /// <summary>A camera: a picture of the screen.</summary>
    public static void Camera(Raster r)
    {
        var body = Shape.Box(64, 72, 46, 30, 10) | Shape.Box(52, 38, 16, 8, 4);
        IconArt.Glyph(r, body.Minus(Shape.Circle(64, 72, 19)) | Shape.Circle(64, 72, 11));
    }

    /// <summary>Four coloured tiles: more games.</summary>
    public static void More(Raster r)
    {
        var colors = PieceArt.Colors;
        (float x, float y)[] at = { (40, 40), (88, 40), (40, 88), (88, 88) };
        for (int i = 0; i < 4; i++)
            Candy.Glossy(r, Shape.Box(at[i].x, at[i].y, 19, 19, 7), colors[i * 2 % colors.Length], 3.5f, 3, 6, scale: 0.5f);
    }

    /// <summary>The red disc that carries a count.</summary>
    public static void Badge(Raster r)
    {
        var disc = Shape.Circle(64, 64, 52);
        Candy.Glossy(r, disc, Color.Hex("#F0303E"), 5, 3, 10);
    }

    /// <summary>A round frame for a friend's picture: a white rim with a dark edge, empty inside.</summary>
    public static void AvatarFrame(Raster r)
    {
        float c = r.Cx;
        float outer = c - 6, rim = outer * 0.11f;
        var ring = Shape.Circle(c, c, outer - rim).Ring(rim);
        r.Shadow(ring, 0, 3, 4, 0.35f);
        r.Fill(ring.Grow(2.5f), Ink);
        r.Fill(ring, Paint.Vertical(c - outer, c + outer, Color.white, Color.Hex("#D8D0F0")));
    }

    /// <summary>A face for a player whose picture has not come: head and shoulders on a disc of its own colour.</summary>
    public static void Face(Raster r, Color c)
    {
        var disc = Shape.Circle(64, 64, 60);
        r.Fill(disc, Paint.Vertical(4, 124, Rgba.Lighten(c, 0.3f), c));
        var person = Shape.Circle(64, 50, 23) | Shape.Ellipse(64, 118, 44, 38);
        r.Fill(person, Paint.Vertical(26, 124, Color.white, Color.Hex("#E4E0F4")), clip: disc);
    }

    /// <summary>The colours of the stand-in faces.</summary>
    public static readonly Color[] FaceColors = { Color.Hex("#7A5CFF"), Color.Hex("#2FA8E8"), Color.Hex("#F2764A"), Color.Hex("#3CBF6A") };
}
