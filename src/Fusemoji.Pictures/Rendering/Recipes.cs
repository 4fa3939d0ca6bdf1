using SkiaSharp;

namespace Fusemoji.Pictures.Rendering;

/// <summary>
/// The recipes. Each draws into a <see cref="Composition"/> in art units (36 × 36); the base
/// emoji leads and the donor gives parts, colours or itself. Every recipe keeps a shape of both:
/// colours never travel alone.
/// </summary>
internal static class Recipes
{
    private static readonly SKColor FaceYellow = new(0xFF, 0xCC, 0x4D);

    /// <summary>The recipes that suit the pair, best first. The renderer takes the first whose picture
    /// passes the judge; the pair's hash only varies the order where two fit equally well.</summary>
    public static IReadOnlyList<RecipeKind> Candidates(Anatomy a, Anatomy b, uint hash)
    {
        var list = new List<RecipeKind>();
        var (ka, kb) = (a.Kind, b.Kind);
        var flip = (hash >> 3) % 3 == 0;
        bool Creature(EmojiKind k) => k is EmojiKind.Animal or EmojiKind.Person;

        if (ka == EmojiKind.Face && kb == EmojiKind.Face) list.AddRange([RecipeKind.FaceMix, RecipeKind.FaceTrade, RecipeKind.Split]);
        else if (ka == EmojiKind.Heart && kb == EmojiKind.Heart) list.AddRange([RecipeKind.Split, RecipeKind.HeartShape]);
        else if ((ka == EmojiKind.Heart) != (kb == EmojiKind.Heart))
        {
            // Heart eyes read best; one pair in three takes the heart's shape instead.
            if (!flip) list.AddRange([RecipeKind.HeartEyes, RecipeKind.HeartShape]);
            else list.AddRange([RecipeKind.HeartShape, RecipeKind.HeartEyes]);
            list.AddRange([RecipeKind.Badge, RecipeKind.Hold]);
        }
        else if (ka == EmojiKind.Symbol && kb == EmojiKind.Symbol) list.AddRange([RecipeKind.Split, RecipeKind.Badge, RecipeKind.Hold]);
        else if ((ka == EmojiKind.Symbol) != (kb == EmojiKind.Symbol)) list.AddRange([RecipeKind.Badge, RecipeKind.Hold]);
        else if ((Creature(ka) && kb == EmojiKind.Face) || (ka == EmojiKind.Face && Creature(kb)))
        {
            // Failing that, one head of two halves reads better than two heads side by side.
            list.AddRange([RecipeKind.AnimalExpression, RecipeKind.Split, RecipeKind.Hold]);
        }
        else if (ka is EmojiKind.Face || Creature(ka))
        {
            // A face or creature given something: worn, held, or sitting in it, as the thing allows.
            var t = b.SilhouetteBounds;
            var tall = t.Height > t.Width * 1.3f;
            // A face given a thing with room for a face of its own may turn the thing into a character.
            if (ka == EmojiKind.Face && kb == EmojiKind.Thing && (hash >> 5) % 3 == 0) list.Add(RecipeKind.Expression);
            switch (b.Carry)
            {
                case Carry.Hat: list.AddRange([RecipeKind.Wear, RecipeKind.Hold]); break;
                case Carry.Eyes: list.AddRange([RecipeKind.Wear, RecipeKind.Hold]); break;
                case Carry.Sit: list.AddRange([RecipeKind.Inside, RecipeKind.Hold, RecipeKind.SitOn]); break;
                default:
                    // Two creatures: one head of two halves, else one riding the other.
                    if (Creature(kb)) list.AddRange([RecipeKind.Split, RecipeKind.SitOn, RecipeKind.Hold]);
                    // An animal has no hands to hold with; it balances the thing on its head.
                    else if (ka == EmojiKind.Animal && !tall) list.AddRange([RecipeKind.Wear, RecipeKind.Hold]);
                    else if (tall || (hash & 1) == 1) list.AddRange([RecipeKind.Hold, RecipeKind.Wear]);
                    else list.AddRange([RecipeKind.Wear, RecipeKind.Hold]);
                    break;
            }
        }
        else if (kb == EmojiKind.Face) list.AddRange([RecipeKind.Expression, RecipeKind.Hold]);
        else if (Creature(kb))
        {
            // A thing given an animal: the animal rides on it or sits in it.
            if (a.Carry == Carry.Sit) list.Add(RecipeKind.Inside);
            list.AddRange([RecipeKind.SitOn, RecipeKind.Split]);
        }
        else
        {
            // Two things. Glasses are worn; otherwise which of the like recipes leads is the pair's own.
            if (b.Carry == Carry.Eyes) list.Add(RecipeKind.Wear);
            var options = new List<RecipeKind> { RecipeKind.SitOn, RecipeKind.Split, RecipeKind.MadeOf, RecipeKind.Palette };
            var start = (int)((hash >> 1) % (uint)options.Count);
            for (var i = 0; i < options.Count; i++) list.Add(options[(start + i) % options.Count]);
        }
        return list.Where(k => Suits(k, a, b)).Distinct().ToArray();
    }

    /// <summary>Whether a recipe can keep both emoji recognisable at all.</summary>
    private static bool Suits(RecipeKind kind, Anatomy a, Anatomy b) => kind switch
    {
        // Recolouring hides an emoji whose colour is what makes it itself.
        RecipeKind.Palette => !a.Identity.HasFlag(Identity.Colour) && Colours.Distance(a.MainColor, b.MainColor) >= 140,
        // One copy of the donor must stay at least a quarter of the canvas wide inside the base, and
        // stand out from it: copies in the base's own colour melt into it.
        // The base must be one solid body with room inside, the donor a shape that reads small.
        RecipeKind.MadeOf => Math.Min(a.SilhouetteBounds.Width, a.SilhouetteBounds.Height) >= 22 && a.PoleRadius >= 8 && a.FillRatio >= 0.6f && b.FillRatio >= 0.45f
                             && Colours.Distance(a.MainColor, b.MainColor) >= 120,
        // Halves only join along a clean line when both are solid and of like proportions.
        RecipeKind.Split => Math.Min(a.SilhouetteBounds.Width, a.SilhouetteBounds.Height) >= 14 && Math.Min(b.SilhouetteBounds.Width, b.SilhouetteBounds.Height) >= 14
                            && a.FillRatio >= 0.55f && b.FillRatio >= 0.55f && LikeProportions(a.SilhouetteBounds, b.SilhouetteBounds),
        // Heart eyes on a face whose eyes are hearts already would add nothing.
        RecipeKind.HeartEyes => !HeartEyed(a.Kind == EmojiKind.Heart ? b : a),
        RecipeKind.Expression => (a.Kind == EmojiKind.Face ? b : a).FaceArea is { Width: >= 13, Height: >= 13 },
        RecipeKind.AnimalExpression => !(a.Kind == EmojiKind.Face ? b : a).EyesBox.IsEmpty,
        _ => true,
    };

    private static bool HeartEyed(Anatomy x)
    {
        if (x.Kind != EmojiKind.Face) return false;
        int red = 0, all = 0;
        foreach (var i in x.WithRole(Role.Eyes))
        {
            all += x.VisibleArea[i];
            if (Colours.IsHeartRed(x.Shapes[i].Color)) red += x.VisibleArea[i];
        }
        return all > 0 && red * 2 > all;
    }

    private static bool LikeProportions(SKRect a, SKRect b)
    {
        var ra = a.Width / Math.Max(a.Height, 0.1f);
        var rb = b.Width / Math.Max(b.Height, 0.1f);
        return Math.Max(ra, rb) / Math.Max(Math.Min(ra, rb), 0.01f) < 1.35f;
    }

    /// <summary>Draws the recipe.</summary>
    public static void Apply(RecipeKind kind, Anatomy a, Anatomy b, Composition c)
    {
        switch (kind)
        {
            case RecipeKind.FaceMix: FaceMix(a, b, c, trade: false); break;
            case RecipeKind.FaceTrade: FaceMix(a, b, c, trade: true); break;
            case RecipeKind.AnimalExpression:
                var (animal, face) = a.Kind == EmojiKind.Face ? (b, a) : (a, b);
                AnimalExpression(animal, face, c);
                break;
            case RecipeKind.Expression:
                if (a.Kind == EmojiKind.Face) Expression(b, a, c); else Expression(a, b, c);
                break;
            case RecipeKind.Wear: Wear(a, b, c); break;
            case RecipeKind.Hold: Hold(a, b, c); break;
            case RecipeKind.Palette: Palette(a, b, c); break;
            case RecipeKind.MadeOf: MadeOf(a, b, c); break;
            case RecipeKind.HeartShape:
                if (a.Kind == EmojiKind.Heart && b.Kind != EmojiKind.Heart) HeartShape(a, b, c); else HeartShape(b, a, c);
                break;
            case RecipeKind.HeartEyes:
                if (b.Kind == EmojiKind.Heart) HeartEyes(a, b, c); else HeartEyes(b, a, c);
                break;
            case RecipeKind.Badge:
                var (main, symbol) = a.Kind == EmojiKind.Symbol && b.Kind != EmojiKind.Symbol ? (b, a) : (a, b);
                Badge(main, symbol, c);
                break;
            case RecipeKind.SitOn: SitOn(a, b, c); break;
            case RecipeKind.Inside:
                if (b.Carry == Carry.Sit && a.Kind is EmojiKind.Face or EmojiKind.Person or EmojiKind.Animal) Inside(a, b, c);
                else Inside(b, a, c);
                break;
            case RecipeKind.Split: Split(a, b, c); break;
        }
    }

    /// <summary>Moves <paramref name="from"/>'s centre to <paramref name="to"/> scaled by <paramref name="scale"/>.</summary>
    private static SKMatrix Move(SKRect from, SKPoint to, float scale) =>
        SKMatrix.CreateTranslation(to.X, to.Y)
            .PreConcat(SKMatrix.CreateScale(scale, scale))
            .PreConcat(SKMatrix.CreateTranslation(-from.MidX, -from.MidY));

    private static float Fit(SKRect r, float w, float h) => Math.Min(w / Math.Max(r.Width, 0.1f), h / Math.Max(r.Height, 0.1f));

    private static IEnumerable<int> Roles(Anatomy a, params Role[] roles)
    {
        for (var i = 0; i < a.Roles.Length; i++) if (Array.IndexOf(roles, a.Roles[i]) >= 0) yield return i;
    }

    /// <summary>A face's eyes (or other features) without the confetti and hat pieces that sit near
    /// its rim: what moves onto another creature's face.</summary>
    private static IEnumerable<int> Core(Anatomy face, params Role[] roles)
    {
        var d = face.Shapes[face.Disc].Bounds;
        foreach (var i in Roles(face, roles))
        {
            var c = face.Shapes[i].Center;
            var dx = (c.X - d.MidX) / (d.Width / 2);
            var dy = (c.Y - d.MidY) / (d.Height / 2);
            if (dx * dx + dy * dy <= 0.72f * 0.72f) yield return i;
        }
    }

    private static IEnumerable<int> Except(Anatomy a, IReadOnlyCollection<int> skip)
    {
        for (var i = 0; i < a.Shapes.Length; i++) if (!skip.Contains(i)) yield return i;
    }

    private static SKRect Map(SKMatrix m, SKRect r) => m.MapRect(r);

    /// <summary>One face from two: the base's disc, the eyes of whichever face has the more
    /// striking eyes (sunglasses, hearts) and the mouth of the other, or with <paramref name="trade"/>
    /// the other way round; the donor's tears and props come along.</summary>
    private static void FaceMix(Anatomy a, Anatomy b, Composition c, bool trade)
    {
        var eyeArea = (Anatomy x) => x.WithRole(Role.Eyes).Sum(i => x.VisibleArea[i]);
        var donorEyes = eyeArea(b) * 10 > eyeArea(a) * 16 != trade;
        var (eyesFrom, mouthFrom) = donorEyes ? (b, a) : (a, b);
        if (!mouthFrom.WithRole(Role.Mouth).Any()) mouthFrom = eyesFrom;
        var ad = a.Shapes[a.Disc].Bounds;
        var toBase = (Anatomy x) => x == a ? SKMatrix.Identity
            : Move(x.Shapes[x.Disc].Bounds, new SKPoint(ad.MidX, ad.MidY), ad.Width / x.Shapes[x.Disc].Bounds.Width);
        // A face whose colour is its mood (red with rage, green with nausea) lends that colour too.
        var aDisc = a.Shapes[a.Disc].Color;
        var bDisc = b.Shapes[b.Disc].Color;
        Func<SKColor, SKColor>? tint = Colours.Distance(aDisc, bDisc) > 160 && Colours.Distance(aDisc, FaceYellow) < 90
            ? x => x.WithAlpha(255) == aDisc.WithAlpha(255) ? bDisc.WithAlpha(x.Alpha) : x
            : null;
        c.Place(a, Enumerable.Range(0, a.Disc + 1), SKMatrix.Identity, recolour: tint);
        c.Place(a, Roles(a, Role.Cheek), SKMatrix.Identity);
        c.Place(eyesFrom, Roles(eyesFrom, Role.Eyes), toBase(eyesFrom), keepVisible: true, faceArea: ad);
        c.Place(mouthFrom, Roles(mouthFrom, Role.Mouth), toBase(mouthFrom), keepVisible: true, faceArea: ad);
        var tears = b.WithRole(Role.Tear).Any() ? b : a;
        c.Place(tears, Roles(tears, Role.Tear), toBase(tears), keepVisible: true);
        c.Place(a, Roles(a, Role.Accessory).Where(i => i > a.Disc), SKMatrix.Identity);
        c.Place(b, Roles(b, Role.Accessory).Where(i => i > b.Disc), toBase(b));
    }

    /// <summary>The donor face's expression set where the thing is widest.</summary>
    private static void Expression(Anatomy thing, Anatomy face, Composition c)
    {
        c.PlaceAll(thing, SKMatrix.Identity);
        var disc = face.Shapes[face.Disc].Bounds;
        var area = thing.FaceArea;
        var side = Math.Min(area.Width, area.Height);
        var features = Core(face, Role.Cheek, Role.Eyes, Role.Mouth, Role.Tear).ToArray();
        var fb = face.BoundsOf(features);
        // The features of a face fill about 80 % of its disc; keep them inside the area with a little room.
        var k = Math.Min(side / disc.Width, Math.Min(area.Width * 0.92f / Math.Max(fb.Width, 0.1f), area.Height * 0.92f / Math.Max(fb.Height, 0.1f)));
        var m = Move(disc, new SKPoint(area.MidX, area.MidY), k);
        var placed = Map(m, fb);
        var dx = Math.Clamp(placed.Left, area.Left, Math.Max(area.Left, area.Right - placed.Width)) - placed.Left;
        var dy = Math.Clamp(placed.Top, area.Top, Math.Max(area.Top, area.Bottom - placed.Height)) - placed.Top;
        m = SKMatrix.CreateTranslation(dx, dy).PreConcat(m);
        c.Place(face, features, m, keepVisible: true, faceArea: area);
    }

    /// <summary>The creature's own eyes (and mouth) give way to the face's, fitted into its face.</summary>
    private static void AnimalExpression(Anatomy animal, Anatomy face, Composition c)
    {
        var eyesBox = animal.EyesBox;
        var mouthBox = animal.MouthBox;
        var mouth = Roles(face, Role.Mouth).ToArray();
        var drop = new HashSet<int>(animal.EyePair);
        for (var i = 0; i < animal.Shapes.Length; i++)
        {
            var s = animal.Shapes[i];
            // Everything small inside the eyes' box goes: pupils, whites, irises and their glints.
            if (Within(s.Bounds, eyesBox, 0.4f) && s.Bounds.Width * s.Bounds.Height < eyesBox.Width * eyesBox.Height * 0.6f) drop.Add(i);
            if (mouth.Length > 0 && !mouthBox.IsEmpty && Colours.Luminance(s.Color) < 0.2 && Within(s.Bounds, mouthBox, 0.4f)) drop.Add(i);
        }
        c.Place(animal, Except(animal, drop), SKMatrix.Identity);
        var eyes = Core(face, Role.Eyes).ToArray();
        var faceEyes = eyes.Length > 0 ? face.BoundsOf(eyes) : new SKRect(7, 8, 29, 18);
        var area = animal.FaceArea;
        var scale = Math.Max(eyesBox.Width * 1.2f, 8f) / faceEyes.Width;
        scale = Math.Min(scale, area.Width * 0.95f / faceEyes.Width);
        var eyeMove = Move(faceEyes, new SKPoint(eyesBox.MidX, eyesBox.MidY), scale);
        c.Place(face, eyes, eyeMove, keepVisible: true, faceArea: area);
        c.Place(face, Roles(face, Role.Tear), eyeMove, keepVisible: true);
        PutOnHat(face, animal, c);
        if (mouth.Length == 0 || mouthBox.IsEmpty) return;
        var m = face.BoundsOf(mouth);
        var ms = Math.Min(scale * 0.8f, Fit(m, Math.Max(mouthBox.Width * 1.3f, 3f), Math.Max(mouthBox.Height * 1.4f, 2.5f)));
        c.Place(face, mouth, Move(m, new SKPoint(mouthBox.MidX, mouthBox.MidY), ms), keepVisible: true, faceArea: area);

        static bool Within(SKRect inner, SKRect outer, float slack) =>
            !outer.IsEmpty && inner.Left >= outer.Left - slack && inner.Top >= outer.Top - slack && inner.Right <= outer.Right + slack && inner.Bottom <= outer.Bottom + slack;
    }

    /// <summary>What a face wears on its head (a party hat, a cowboy hat, a halo) moves to the other's hat spot.</summary>
    private static void PutOnHat(Anatomy face, Anatomy wearer, Composition c)
    {
        if (face.Kind != EmojiKind.Face || wearer.Hat.Width <= 0) return;
        var d = face.Shapes[face.Disc].Bounds;
        var parts = Roles(face, Role.Accessory).Where(i =>
        {
            var b = face.Shapes[i].Bounds;
            return b.Top < d.Top + d.Height * 0.12f && b.MidY < d.MidY && b.Width > d.Width * 0.2f;
        }).ToArray();
        if (parts.Length == 0) return;
        var own = face.Hat;
        var k = wearer.Hat.Width / Math.Max(own.Width, 1f);
        var m = SKMatrix.CreateTranslation(wearer.Hat.X, wearer.Hat.Y)
            .PreConcat(SKMatrix.CreateScale(k, k))
            .PreConcat(SKMatrix.CreateTranslation(-own.X, -own.Y));
        c.Place(face, parts, m);
    }

    /// <summary>The thing sits on the face's head like a hat, at the spot the anatomy gives; what is
    /// worn over the eyes goes across the eyes, or the upper part of a thing's face area.</summary>
    private static void Wear(Anatomy face, Anatomy thing, Composition c)
    {
        if (thing.Carry == Carry.Eyes)
        {
            var band = !face.EyesBox.IsEmpty ? face.EyesBox
                : new SKRect(face.FaceArea.Left, face.FaceArea.Top + face.FaceArea.Height * 0.2f, face.FaceArea.Right, face.FaceArea.Top + face.FaceArea.Height * 0.5f);
            c.PlaceAll(face, SKMatrix.Identity);
            var g = thing.SilhouetteBounds;
            var gk = Math.Max(band.Width * 1.3f, 12f) / g.Width;
            c.PlaceAll(thing, Move(g, new SKPoint(band.MidX, band.MidY), gk));
            return;
        }
        const float faceScale = 0.76f;
        var body = face.SilhouetteBounds;
        var centre = new SKPoint(18, 36 - body.Height * faceScale / 2 - 1.2f);
        var fm = Move(body, centre, faceScale);
        c.PlaceAll(face, fm);
        var hat = face.Hat.Width > 0 ? face.Hat : new HatSpot(body.MidX, body.Top + 1, body.Width * 0.7f);
        var brim = fm.MapPoint(new SKPoint(hat.X, hat.Y));
        var t = thing.SilhouetteBounds;
        var k = Fit(t, Math.Max(hat.Width * faceScale * 1.15f, 14f), 14f);
        // A worn thing overlaps the head by a quarter of its height.
        c.PlaceAll(thing, Move(t, new SKPoint(brim.X, brim.Y - t.Height * k * 0.25f), k));
    }

    /// <summary>The face holds the thing up at its lower right.</summary>
    private static void Hold(Anatomy face, Anatomy thing, Composition c)
    {
        var body = face.SilhouetteBounds;
        var k = Fit(body, 28, 28);
        c.PlaceAll(face, Move(body, new SKPoint(15.5f, 15.5f), k));
        var t = thing.SilhouetteBounds;
        var tk = Fit(t, 17, 17);
        c.PlaceAll(thing, Move(t, new SKPoint(26.5f, 26.5f), tk));
    }

    /// <summary>The base redrawn in the donor's colours, rank for rank by area, keeping the base's own
    /// light and dark steps so its details still read, with the donor itself at its corner.</summary>
    private static void Palette(Anatomy a, Anatomy b, Composition c)
    {
        var donor = b.Palette.Where(p => !Neutral(p.Color)).Select(p => p.Color).ToArray();
        if (donor.Length == 0) donor = b.Palette.Select(p => p.Color).ToArray();
        var own = a.Palette.Select(p => p.Color).Where(x => !Neutral(x)).ToArray();
        var mainL = own.Length > 0 ? Colours.ToHsl(own[0]).L : 0.5;
        var map = new Dictionary<uint, SKColor>();
        for (var i = 0; i < own.Length; i++)
        {
            var target = donor[Math.Min(i, donor.Length - 1) % donor.Length];
            var (h, s, l) = Colours.ToHsl(target);
            var ownL = Colours.ToHsl(own[i]).L;
            map[(uint)own[i]] = Colours.FromHsl(h, s, l + (ownL - mainL) * 0.85, 255);
        }
        var body = a.SilhouetteBounds;
        c.PlaceAll(a, Move(body, new SKPoint(16, 16), Fit(body, 29, 29)), recolour: x => map.TryGetValue((uint)x.WithAlpha(255), out var y) ? y.WithAlpha(x.Alpha) : x);
        var t = b.SilhouetteBounds;
        c.PlaceAll(b, Move(t, new SKPoint(27.5f, 27.5f), Fit(t, 13, 13)));

        static bool Neutral(SKColor x)
        {
            var (_, s, l) = Colours.ToHsl(x);
            return s < 0.12 && (l < 0.22 || l > 0.9);
        }
    }

    /// <summary>The base filled with a few large copies of the donor, kept inside its outline; its
    /// small details come back on top so it is still itself.</summary>
    private static void MadeOf(Anatomy a, Anatomy b, Composition c)
    {
        c.PlaceAll(a, SKMatrix.Identity);
        var t = b.SilhouetteBounds;
        var s = a.SilhouetteBounds;
        // Copies a quarter of the canvas wide or more, so each one still reads as the donor.
        var k = Fit(t, 11f, 11f);
        var w = t.Width * k;
        var h = t.Height * k;
        var image = Rasterize(b, Move(t, new SKPoint(w / 2, h / 2), k), w, h);
        var stepX = w + 1.6f;
        var stepY = h + 1.2f;
        var places = new List<SKRect>();
        var row = 0;
        for (var y = s.MidY - stepY; y < s.Bottom + h / 2; y += stepY, row++)
            for (var x = s.MidX - stepX * 2 + (row % 2 == 0 ? 0 : stepX / 2); x < s.Right + w / 2; x += stepX)
                if (a.Silhouette.Contains(x, y)) places.Add(new SKRect(x - w / 2, y - h / 2, x + w / 2, y + h / 2));
        for (var y = s.MidY - stepY * 2; y > s.Top - h / 2; y -= stepY)
            for (var x = s.MidX - stepX * 2 + (row++ % 2 == 0 ? stepX / 2 : 0); x < s.Right + w / 2; x += stepX)
                if (a.Silhouette.Contains(x, y)) places.Add(new SKRect(x - w / 2, y - h / 2, x + w / 2, y + h / 2));
        c.Tiles(image, [.. places], a.Silhouette, Source.Donor);
        var total = a.VisibleArea.Sum();
        var details = Enumerable.Range(0, a.Shapes.Length)
            .Where(i => a.VisibleArea[i] * 16 < total && a.Shapes[i].Color.WithAlpha(255) != a.MainColor)
            .ToArray();
        c.Place(a, details, SKMatrix.Identity);
        c.Stroke(a.Silhouette, Colours.Mix(a.MainColor, Colours.Ink, 0.45), 1.1f, source: Source.Base);
    }

    /// <summary>Shapes of an emoji drawn alone at the output's pixel density, for stamping.</summary>
    private static SKImage Rasterize(Anatomy art, SKMatrix m, float width, float height)
    {
        const float density = FusionRenderer.Size / SvgShapes.ArtSize;
        var info = new SKImageInfo(Math.Max(1, (int)Math.Ceiling(width * density)), Math.Max(1, (int)Math.Ceiling(height * density)), SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("Could not create a raster surface.");
        surface.Canvas.Clear(SKColors.Transparent);
        surface.Canvas.Scale(density);
        using var one = new Composition();
        one.PlaceAll(art, m);
        one.Draw(surface.Canvas);
        return surface.Snapshot();
    }

    /// <summary>The other emoji inside the heart's outline, on a light tint of the heart.</summary>
    private static void HeartShape(Anatomy heart, Anatomy x, Composition c)
    {
        var h = heart.Silhouette;
        var hb = heart.SilhouetteBounds;
        c.Fill(h, Colours.Mix(heart.MainColor, SKColors.White, 0.55), source: c.DonorArt == heart ? Source.Donor : Source.Base);
        var t = x.SilhouetteBounds;
        var k = Fit(t, hb.Width, hb.Height) * 0.9f;
        c.PlaceAll(x, Move(t, new SKPoint(hb.MidX, heart.Pole.Y), k), clip: h);
        c.Stroke(h, heart.MainColor, 2.6f, source: c.DonorArt == heart ? Source.Donor : Source.Base);
    }

    /// <summary>The base's eyes become two copies of the heart.</summary>
    private static void HeartEyes(Anatomy x, Anatomy heart, Composition c)
    {
        SKPoint left, right;
        float size;
        if (x.Kind == EmojiKind.Face)
        {
            var d = x.Shapes[x.Disc].Bounds;
            c.Place(x, Roles(x, Role.Accessory, Role.Disc, Role.Cheek, Role.Mouth, Role.Tear), SKMatrix.Identity);
            left = new SKPoint(d.Left + d.Width * 0.31f, d.Top + d.Height * 0.37f);
            right = new SKPoint(d.Left + d.Width * 0.69f, d.Top + d.Height * 0.37f);
            size = d.Width * 0.34f;
        }
        else if (x.EyePair.Length == 2)
        {
            c.Place(x, Except(x, x.EyePair), SKMatrix.Identity);
            left = x.Shapes[x.EyePair[0]].Center;
            right = x.Shapes[x.EyePair[1]].Center;
            var eye = Math.Max(x.Shapes[x.EyePair[0]].Bounds.Width, x.Shapes[x.EyePair[0]].Bounds.Height);
            size = Math.Min(Math.Max(eye * 2.2f, 5.5f), Math.Max(5.5f, Math.Abs(right.X - left.X) * 0.95f));
        }
        else
        {
            c.PlaceAll(x, SKMatrix.Identity);
            var area = x.FaceArea;
            var r = Math.Clamp(Math.Min(area.Width, area.Height) / 2 * 0.8f, 6f, 12f);
            var p = new SKPoint(area.MidX, area.MidY);
            left = new SKPoint(p.X - r * 0.55f, p.Y - r * 0.2f);
            right = new SKPoint(p.X + r * 0.55f, p.Y - r * 0.2f);
            size = r * 0.95f;
            using var builder = new SKPathBuilder();
            var y = p.Y + r * 0.35f;
            builder.MoveTo(p.X - r * 0.4f, y);
            builder.QuadTo(p.X, y + r * 0.45f, p.X + r * 0.4f, y);
            var smile = builder.Detach();
            var under = c.BackgroundAt(new SKPoint(p.X, y)) ?? SKColors.White;
            var ink = Colours.Vanishes(Colours.Ink, under) ? Colours.Light : Colours.Ink;
            c.Stroke(smile, ink, Math.Max(1f, r * 0.14f));
        }
        var hb = heart.SilhouetteBounds;
        var k = size / Math.Max(hb.Width, hb.Height);
        foreach (var p in new[] { left, right })
            c.PlaceAll(heart, Move(hb, p, k), keepVisible: true);
    }

    /// <summary>The main emoji a little smaller, with the symbol on a round badge at its corner.</summary>
    private static void Badge(Anatomy main, Anatomy symbol, Composition c)
    {
        var body = main.SilhouetteBounds;
        c.PlaceAll(main, Move(body, new SKPoint(16.2f, 16.2f), Fit(body, 29, 29)));
        var centre = new SKPoint(27.2f, 27.2f);
        const float radius = 7.6f;
        using var builder = new SKPathBuilder();
        builder.AddCircle(centre.X, centre.Y, radius);
        var disc = builder.Detach();
        c.Fill(disc, SKColors.White);
        c.Stroke(disc, symbol.MainColor, 1.2f);
        var t = symbol.SilhouetteBounds;
        var k = Fit(t, radius * 1.4f, radius * 1.4f);
        c.PlaceAll(symbol, Move(t, centre, k), keepVisible: true);
    }

    /// <summary>The donor sits on top of the base, overlapping it a little.</summary>
    private static void SitOn(Anatomy a, Anatomy b, Composition c)
    {
        var s = a.SilhouetteBounds;
        var k = Fit(s, 28, 21);
        var bottom = 34f;
        var am = Move(s, new SKPoint(18, bottom - s.Height * k / 2), k);
        c.PlaceAll(a, am);
        // Rest the donor on the base's own top surface, sunk in a little, so it never floats.
        var top = am.MapPoint(new SKPoint(s.MidX, a.TopSurface)).Y;
        var t = b.SilhouetteBounds;
        var tk = Fit(t, 17, 15);
        c.PlaceAll(b, Move(t, new SKPoint(18, top + 2.2f - t.Height * tk / 2), tk));
    }

    /// <summary>The one peeks out of the container: drawn first, higher up, with the container over its lower part.</summary>
    private static void Inside(Anatomy rider, Anatomy container, Composition c)
    {
        var t = container.SilhouetteBounds;
        var tk = Fit(t, 31, 20);
        var cm = Move(t, new SKPoint(18, 34 - t.Height * tk / 2), tk);
        var ctop = 34 - t.Height * tk;
        var s = rider.SilhouetteBounds;
        var k = Fit(s, 19, 19);
        // The rider shows above the rim down to about its chin.
        c.PlaceAll(rider, Move(s, new SKPoint(18, ctop + t.Height * tk * 0.3f - s.Height * k * 0.32f), k));
        c.PlaceAll(container, cm);
    }

    /// <summary>The left half of the base and the right half of the donor, each filling the same box.</summary>
    private static void Split(Anatomy a, Anatomy b, Composition c)
    {
        var box = new SKRect(3, 3, 33, 33);
        using var lb = new SKPathBuilder();
        lb.AddRect(new SKRect(-4, -4, 18, 40));
        var left = lb.Detach();
        using var rb = new SKPathBuilder();
        rb.AddRect(new SKRect(18, -4, 40, 40));
        var right = rb.Detach();
        var sa = a.SilhouetteBounds;
        var sb = b.SilhouetteBounds;
        c.PlaceAll(a, Move(sa, new SKPoint(box.MidX, box.MidY), Fit(sa, box.Width, box.Height)), clip: left);
        c.PlaceAll(b, Move(sb, new SKPoint(box.MidX, box.MidY), Fit(sb, box.Width, box.Height)), clip: right);
    }
}
