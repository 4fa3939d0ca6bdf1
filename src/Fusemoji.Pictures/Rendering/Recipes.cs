using SkiaSharp;

namespace Fusemoji.Pictures.Rendering;

/// <summary>
/// The recipes. Each draws into a <see cref="Composition"/> in art units (36 × 36); the base
/// emoji leads and the donor gives parts, colours or copies of itself.
/// </summary>
internal static class Recipes
{
    private static readonly SKRect Art = new(0, 0, 36, 36);

    public static RecipeKind Choose(Anatomy a, Anatomy b, uint hash)
    {
        var (ka, kb) = (a.Kind, b.Kind);
        if (ka == EmojiKind.Face && kb == EmojiKind.Face) return RecipeKind.FaceMix;
        if ((ka == EmojiKind.Animal && kb == EmojiKind.Face) || (ka == EmojiKind.Face && kb == EmojiKind.Animal)) return RecipeKind.AnimalExpression;
        if ((ka == EmojiKind.Heart) != (kb == EmojiKind.Heart))
        {
            // Something with eyes mostly takes heart eyes; anything may be shaped as the heart.
            var other = ka == EmojiKind.Heart ? b : a;
            var hasEyes = other.Kind == EmojiKind.Face || other.EyePair.Length == 2;
            var otherWay = (hash >> 3) % 3 == 0;
            return hasEyes != otherWay ? RecipeKind.HeartEyes : RecipeKind.HeartShape;
        }
        if ((ka == EmojiKind.Symbol) != (kb == EmojiKind.Symbol)) return RecipeKind.Badge;
        if (ka == EmojiKind.Face)
        {
            // Tall things make poor hats; they are held instead.
            var t = b.SilhouetteBounds;
            return t.Height > t.Width * 1.3f || (hash & 1) == 1 ? RecipeKind.Hold : RecipeKind.Wear;
        }
        if (kb == EmojiKind.Face) return RecipeKind.Expression;
        // A palette swap between two emoji of one colour would show nothing new.
        if (Colours.Distance(a.MainColor, b.MainColor) < 140) return RecipeKind.MadeOf;
        return ((hash >> 1) % 3) == 0 ? RecipeKind.MadeOf : RecipeKind.Palette;
    }

    /// <summary>The recipe that <see cref="Apply"/> will draw for the choice.</summary>
    public static RecipeKind Resolve(RecipeKind kind, Anatomy a, Anatomy b)
    {
        if (kind != RecipeKind.AnimalExpression) return kind;
        var animal = a.Kind == EmojiKind.Animal ? a : b;
        return animal.EyePair.Length == 2 ? kind : RecipeKind.Expression;
    }

    /// <summary>Draws the recipe; returns the recipe actually drawn (an animal without
    /// visible eyes takes the expression as a thing would).</summary>
    public static RecipeKind Apply(RecipeKind kind, Anatomy a, Anatomy b, Composition c)
    {
        switch (kind)
        {
            case RecipeKind.FaceMix: FaceMix(a, b, c); break;
            case RecipeKind.AnimalExpression:
                var (animal, face) = a.Kind == EmojiKind.Animal ? (a, b) : (b, a);
                if (animal.EyePair.Length == 2) AnimalExpression(animal, face, c);
                else { Expression(animal, face, c); kind = RecipeKind.Expression; }
                break;
            case RecipeKind.Expression: Expression(a, b, c); break;
            case RecipeKind.Wear: Wear(a, b, c); break;
            case RecipeKind.Hold: Hold(a, b, c); break;
            case RecipeKind.Palette: Palette(a, b, c); break;
            case RecipeKind.MadeOf: MadeOf(a, b, c); break;
            case RecipeKind.HeartShape:
                if (a.Kind == EmojiKind.Heart) HeartShape(a, b, c); else HeartShape(b, a, c);
                break;
            case RecipeKind.HeartEyes:
                if (b.Kind == EmojiKind.Heart) HeartEyes(a, b, c); else HeartEyes(b, a, c);
                break;
            case RecipeKind.Badge:
                var (main, symbol) = a.Kind == EmojiKind.Symbol ? (b, a) : (a, b);
                Badge(main, symbol, c);
                break;
        }
        return kind;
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

    private static IEnumerable<int> Except(Anatomy a, IReadOnlyCollection<int> skip)
    {
        for (var i = 0; i < a.Shapes.Length; i++) if (!skip.Contains(i)) yield return i;
    }

    /// <summary>One face from two: the base's disc, the eyes of whichever face has the more
    /// striking eyes (sunglasses, hearts) and the mouth of the other; the donor's tears and props come along.</summary>
    private static void FaceMix(Anatomy a, Anatomy b, Composition c)
    {
        var eyeArea = (Anatomy x) => x.WithRole(Role.Eyes).Sum(i => x.VisibleArea[i]);
        var donorEyes = eyeArea(b) * 10 > eyeArea(a) * 16;
        var (eyesFrom, mouthFrom) = donorEyes ? (b, a) : (a, b);
        if (!mouthFrom.WithRole(Role.Mouth).Any()) mouthFrom = eyesFrom;
        var ad = a.Shapes[a.Disc].Bounds;
        var toBase = (Anatomy x) => x == a ? SKMatrix.Identity
            : Move(x.Shapes[x.Disc].Bounds, new SKPoint(ad.MidX, ad.MidY), ad.Width / x.Shapes[x.Disc].Bounds.Width);
        c.Place(a, Enumerable.Range(0, a.Disc + 1), SKMatrix.Identity);
        c.Place(a, Roles(a, Role.Cheek), SKMatrix.Identity);
        c.Place(eyesFrom, Roles(eyesFrom, Role.Eyes), toBase(eyesFrom), keepVisible: true);
        c.Place(mouthFrom, Roles(mouthFrom, Role.Mouth), toBase(mouthFrom), keepVisible: true);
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
        var side = Math.Clamp(thing.PoleRadius * 2 * 1.45f, 15f, 30f);
        var m = Move(disc, thing.Pole, side / disc.Width);
        c.Place(face, Roles(face, Role.Cheek, Role.Eyes, Role.Mouth, Role.Tear), m, keepVisible: true);
    }

    /// <summary>The animal's own eyes give way to the face's; the face's mouth goes under the snout.</summary>
    private static void AnimalExpression(Anatomy animal, Anatomy face, Composition c)
    {
        c.Place(animal, Except(animal, animal.EyePair), SKMatrix.Identity);
        var eyes = Roles(face, Role.Eyes).ToArray();
        var box = animal.EyeBox;
        var faceEyes = eyes.Length > 0 ? face.BoundsOf(eyes) : new SKRect(7, 8, 29, 18);
        var scale = Math.Max(box.Width * 1.25f, 9f) / faceEyes.Width;
        var eyeMove = Move(faceEyes, new SKPoint(box.MidX, box.MidY), scale);
        c.Place(face, eyes, eyeMove, keepVisible: true);
        c.Place(face, Roles(face, Role.Tear), eyeMove, keepVisible: true);

        var mouth = Roles(face, Role.Mouth).ToArray();
        if (mouth.Length == 0) return;
        var m = face.BoundsOf(mouth);
        var ms = scale * 0.75f;
        var top = animal.Nose >= 0 ? animal.Shapes[animal.Nose].Bounds.Bottom + 0.4f : box.Bottom + box.Height * 0.8f;
        var limit = animal.SilhouetteBounds.Bottom - 0.8f;
        if (top + m.Height * ms > limit) ms = Math.Max(0.15f, (limit - top) / m.Height);
        c.Place(face, mouth, Move(m, new SKPoint(box.MidX, top + m.Height * ms / 2), ms), keepVisible: true);
    }

    /// <summary>The thing sits on the shrunken face like a hat.</summary>
    private static void Wear(Anatomy face, Anatomy thing, Composition c)
    {
        const float faceScale = 0.74f;
        var disc = face.Shapes[face.Disc].Bounds;
        var faceCentre = new SKPoint(18, 36 - disc.Height * faceScale / 2 - 0.4f);
        c.PlaceAll(face, Move(disc, faceCentre, faceScale));
        var t = thing.SilhouetteBounds;
        var k = Fit(t, 27, 13.5f);
        var faceTop = faceCentre.Y - disc.Height * faceScale / 2;
        var bottom = faceTop + t.Height * k * 0.3f;
        c.PlaceAll(thing, Move(t, new SKPoint(18, bottom - t.Height * k / 2), k));
    }

    /// <summary>The face holds the thing up at its lower right.</summary>
    private static void Hold(Anatomy face, Anatomy thing, Composition c)
    {
        var disc = face.Shapes[face.Disc].Bounds;
        c.PlaceAll(face, Move(disc, new SKPoint(15.5f, 15.5f), 0.84f));
        var t = thing.SilhouetteBounds;
        var k = Fit(t, 17.5f, 17.5f);
        c.PlaceAll(thing, Move(t, new SKPoint(26.5f, 26.5f), k));
    }

    /// <summary>The base redrawn in the donor's colours, rank for rank by area, keeping the
    /// base's own light and dark steps so its details still read.</summary>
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
        c.PlaceAll(a, SKMatrix.Identity, recolour: x => map.TryGetValue((uint)x.WithAlpha(255), out var y) ? y.WithAlpha(x.Alpha) : x);

        static bool Neutral(SKColor x)
        {
            var (_, s, l) = Colours.ToHsl(x);
            return s < 0.12 && (l < 0.22 || l > 0.9);
        }
    }

    /// <summary>The base filled with small copies of the donor, kept inside its outline;
    /// its small details come back on top so it is still itself.</summary>
    private static void MadeOf(Anatomy a, Anatomy b, Composition c)
    {
        c.PlaceAll(a, SKMatrix.Identity);
        var t = b.SilhouetteBounds;
        var s = a.SilhouetteBounds;
        var k = Fit(t, 8.2f, 8.2f);
        // The copy is drawn once at its final pixel size and stamped, which keeps a busy
        // donor as cheap as a plain one.
        var w = t.Width * k;
        var h = t.Height * k;
        var image = Rasterize(b, Move(t, new SKPoint(w / 2, h / 2), k), w, h);
        const float stepX = 8.6f, stepY = 7.6f;
        var places = new List<SKRect>();
        var row = 0;
        for (var y = s.Top + 3.2f; y < s.Bottom + 4; y += stepY, row++)
            for (var x = s.Left + (row % 2 == 0 ? 2.8f : 2.8f + stepX / 2) - stepX; x < s.Right + 4; x += stepX)
                places.Add(new SKRect(x - w / 2, y - h / 2, x + w / 2, y + h / 2));
        c.Tiles(image, [.. places], a.Silhouette);
        var total = a.VisibleArea.Sum();
        var details = Enumerable.Range(0, a.Shapes.Length)
            .Where(i => a.VisibleArea[i] * 16 < total && a.Shapes[i].Color.WithAlpha(255) != a.MainColor)
            .ToArray();
        c.Place(a, details, SKMatrix.Identity);
        c.Stroke(a.Silhouette, Colours.Mix(a.MainColor, Colours.Ink, 0.45), 1.1f);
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

    /// <summary>The donor inside the heart's outline, on a light tint of the heart.</summary>
    private static void HeartShape(Anatomy heart, Anatomy x, Composition c)
    {
        var h = heart.Silhouette;
        var hb = heart.SilhouetteBounds;
        c.Fill(h, Colours.Mix(heart.MainColor, SKColors.White, 0.55));
        var t = x.SilhouetteBounds;
        var k = Fit(t, hb.Width, hb.Height) * 1.08f;
        c.PlaceAll(x, Move(t, new SKPoint(hb.MidX, heart.Pole.Y), k), clip: h);
        c.Stroke(h, heart.MainColor, 2.6f);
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
            // Thin things still get eyes big enough to read; they may stand out past the edge.
            var r = Math.Clamp(x.PoleRadius * 1.15f, 8f, 12f);
            left = new SKPoint(x.Pole.X - r * 0.55f, x.Pole.Y - r * 0.2f);
            right = new SKPoint(x.Pole.X + r * 0.55f, x.Pole.Y - r * 0.2f);
            size = r * 0.95f;
            using var builder = new SKPathBuilder();
            var y = x.Pole.Y + r * 0.35f;
            builder.MoveTo(x.Pole.X - r * 0.4f, y);
            builder.QuadTo(x.Pole.X, y + r * 0.45f, x.Pole.X + r * 0.4f, y);
            var smile = builder.Detach();
            var under = c.BackgroundAt(new SKPoint(x.Pole.X, y)) ?? SKColors.White;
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
        c.PlaceAll(main, Move(Art, new SKPoint(16.6f, 16.6f), 0.88f));
        var centre = new SKPoint(27.6f, 27.6f);
        const float radius = 7.8f;
        using var builder = new SKPathBuilder();
        builder.AddCircle(centre.X, centre.Y, radius);
        var disc = builder.Detach();
        c.Fill(disc, SKColors.White);
        c.Stroke(disc, symbol.MainColor, 1.2f);
        var t = symbol.SilhouetteBounds;
        var k = Fit(t, radius * 1.35f, radius * 1.35f);
        c.PlaceAll(symbol, Move(t, centre, k), keepVisible: true);
    }
}
