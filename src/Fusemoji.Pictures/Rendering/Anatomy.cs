using SkiaSharp;

namespace Fusemoji.Pictures.Rendering;

/// <summary>What an emoji is, as far as fusing goes.</summary>
public enum EmojiKind { Face, Animal, Heart, Symbol, Thing, Person }

/// <summary>The part a shape plays in its emoji.</summary>
internal enum Role { Body, Disc, Eyes, Mouth, Tear, Cheek, Accessory }

/// <summary>
/// The classified parts of one emoji, worked out once per id: the face disc and its features,
/// an animal's pair of eyes, the silhouette, where a face fits best on the shape, and the
/// palette by visible area.
/// </summary>
internal sealed class Anatomy
{
    private const int Grid = 36;

    public required string Id { get; init; }
    public required EmojiKind Kind { get; init; }
    public required Shape[] Shapes { get; init; }
    private int[]? allShapes;
    /// <summary>The index of every shape, in order (made once: a render places whole emoji several times).</summary>
    public int[] AllShapes => allShapes ??= Enumerable.Range(0, Shapes.Length).ToArray();
    public required Role[] Roles { get; init; }
    public int Disc { get; init; } = -1;
    /// <summary>Indices of an animal's (or other creature's) two eyes, when it shows them.</summary>
    public int[] EyePair { get; init; } = [];
    public SKRect EyeBox { get; init; }
    /// <summary>Dark shape just below the eyes (a snout's nose), or -1.</summary>
    public int Nose { get; init; } = -1;
    public required SKPath Silhouette { get; init; }
    public required SKRect SilhouetteBounds { get; init; }
    /// <summary>The inside point farthest from the outline, and that distance, in art units.</summary>
    public required SKPoint Pole { get; init; }
    public required float PoleRadius { get; init; }
    /// <summary>Distinct colours by the area they show, largest first.</summary>
    public required (SKColor Color, int Area)[] Palette { get; init; }
    public required int[] VisibleArea { get; init; }

    public SKColor MainColor => Palette.Length > 0 ? Palette[0].Color : Colours.Ink;

    /// <summary>The area eyes and a mouth may be drawn on; empty when the emoji has none that fits.</summary>
    public SKRect FaceArea { get; init; }
    /// <summary>Around both eyes, and around the mouth; empty when the emoji has none.</summary>
    public SKRect EyesBox { get; init; }
    public SKRect MouthBox { get; init; }
    /// <summary>Where a hat's brim sits (its middle) and the head's width there; width 0 for none.</summary>
    public HatSpot Hat { get; init; }
    public Carry Carry { get; init; } = Carry.Held;
    public Identity Identity { get; init; } = Identity.Shape;
    /// <summary>The colours that cover most of the emoji, at most three.</summary>
    public SKColor[] IdentityColours { get; init; } = [];
    /// <summary>How much of its bounding box the emoji fills, 0..1: a ball near 0.8, sparkles near 0.3.</summary>
    public float FillRatio
    {
        get
        {
            var b = SilhouetteBounds;
            var cells = Math.Max(1f, b.Width * b.Height);
            return Math.Min(1f, VisibleArea.Sum() / cells);
        }
    }

    /// <summary>The highest point of the silhouette over the middle third of its width, where something set on it rests.</summary>
    public float TopSurface
    {
        get
        {
            var b = SilhouetteBounds;
            for (var y = b.Top; y < b.Bottom; y += 0.5f)
                for (var x = b.Left + b.Width / 3; x <= b.Right - b.Width / 3; x += 0.5f)
                    if (Silhouette.Contains(x, y)) return y;
            return b.Top;
        }
    }

    /// <summary>Whether a row of the anatomy table described this emoji.</summary>
    public bool Reviewed { get; init; }

    private Thumbnail? thumbnail;
    public Thumbnail Thumbnail => thumbnail ??= Thumbnail.Of(this);

    public IEnumerable<int> WithRole(Role role)
    {
        for (var i = 0; i < Roles.Length; i++) if (Roles[i] == role) yield return i;
    }

    public SKRect BoundsOf(IEnumerable<int> indices)
    {
        var r = SKRect.Empty;
        var first = true;
        foreach (var i in indices)
        {
            var b = Shapes[i].Bounds;
            r = first ? b : SKRect.Union(r, b);
            first = false;
        }
        return r;
    }

    public static Anatomy Classify(string id, string category, List<Shape> list, AnatomyRow? row = null)
    {
        var shapes = list.ToArray();
        var roles = new Role[shapes.Length];
        var (owner, area) = Coverage(shapes);

        // Only smileys have a face disc: a round yellow coin or ball is not a face.
        var smiley = category.Contains("Smile", StringComparison.OrdinalIgnoreCase) || category.Contains("Emotion", StringComparison.OrdinalIgnoreCase);
        var disc = smiley || row?.Kind == "face" ? FindDisc(shapes) : -1;
        var kind = row is null ? KindOf(category, disc >= 0, shapes) : KindOf(row.Kind, disc >= 0);
        if (kind != EmojiKind.Face) disc = -1;
        if (kind == EmojiKind.Face) ClassifyFace(shapes, roles, disc);

        var silhouette = new SKPath();
        foreach (var s in shapes) silhouette = silhouette.Op(s.Path, SKPathOp.Union) ?? silhouette;
        var (pole, radius) = FindPole(owner);

        var eyes = Array.Empty<int>();
        var eyeBox = SKRect.Empty;
        var nose = -1;
        if (kind is EmojiKind.Animal or EmojiKind.Person || (row is null && kind != EmojiKind.Face && (category.Contains("Smile", StringComparison.OrdinalIgnoreCase) || category.Contains("People", StringComparison.OrdinalIgnoreCase))))
            (eyes, eyeBox, nose) = FindEyePair(shapes, area);

        var palette = new Dictionary<uint, int>();
        var order = new List<uint>();
        for (var i = 0; i < shapes.Length; i++)
        {
            var key = (uint)shapes[i].Color.WithAlpha(255);
            if (!palette.ContainsKey(key)) { palette[key] = 0; order.Add(key); }
            palette[key] += area[i];
        }
        var sorted = order.Select((k, n) => (Color: new SKColor(k), Area: palette[k], n))
            .Where(p => p.Area > 0)
            .OrderByDescending(p => p.Area).ThenBy(p => p.n)
            .Select(p => (p.Color, p.Area)).ToArray();

        // Parts the table gives win; the rest is worked out from the shapes.
        var sb = silhouette.Bounds;
        SKRect eyesBox, mouthBox, faceArea;
        HatSpot hat;
        if (kind == EmojiKind.Face)
        {
            var d = shapes[disc].Bounds;
            eyesBox = Union(shapes, roles, Role.Eyes);
            mouthBox = Union(shapes, roles, Role.Mouth);
            faceArea = d;
            hat = new HatSpot(d.MidX, d.Top + d.Height * 0.06f, d.Width * 0.78f);
        }
        else if (eyes.Length == 2)
        {
            eyesBox = eyeBox;
            var w = Math.Max(eyeBox.Width, 6f);
            mouthBox = new SKRect(eyeBox.MidX - w * 0.35f, eyeBox.Bottom + eyeBox.Height * 0.8f + 0.6f, eyeBox.MidX + w * 0.35f, eyeBox.Bottom + eyeBox.Height * 0.8f + 3.6f);
            if (nose >= 0) mouthBox.Offset(0, Math.Max(0, shapes[nose].Bounds.Bottom + 0.4f - mouthBox.Top));
            faceArea = new SKRect(eyeBox.Left - w * 0.3f, eyeBox.Top - eyeBox.Height * 0.8f - 0.5f, eyeBox.Right + w * 0.3f, mouthBox.Bottom + 1f);
            hat = new HatSpot(eyeBox.MidX, Math.Max(sb.Top, eyeBox.Top - 7f) + 0.8f, Math.Clamp(w * 1.6f, 8f, 22f));
        }
        else
        {
            var side = Math.Clamp(radius * 2 * 1.45f, 15f, 30f);
            faceArea = new SKRect(pole.X - side / 2, pole.Y - side / 2, pole.X + side / 2, pole.Y + side / 2);
            eyesBox = mouthBox = SKRect.Empty;
            hat = new HatSpot(sb.MidX, sb.Top + 0.5f, Math.Min(sb.Width * 0.7f, 20f));
        }
        if (row is not null)
        {
            if (!row.FaceAuto) faceArea = Rect(row.Face);
            if (!row.EyesAuto) eyesBox = Rect(row.Eyes);
            if (!row.MouthAuto) mouthBox = Rect(row.Mouth);
            if (!row.HatAuto) hat = row.Hat ?? default;
        }
        var total = Math.Max(1, sorted.Sum(p => p.Area));
        var identityColours = new List<SKColor>();
        var covered = 0;
        foreach (var (colour, a) in sorted)
        {
            if (identityColours.Count == 3 || covered * 10 >= total * 6) break;
            identityColours.Add(colour);
            covered += a;
        }

        return new Anatomy
        {
            Id = id, Kind = kind, Shapes = shapes, Roles = roles, Disc = disc,
            EyePair = eyes, EyeBox = eyeBox, Nose = nose,
            Silhouette = silhouette, SilhouetteBounds = sb,
            Pole = pole, PoleRadius = radius, Palette = sorted, VisibleArea = area,
            FaceArea = faceArea, EyesBox = eyesBox, MouthBox = mouthBox, Hat = hat,
            Carry = row?.Carry ?? (kind == EmojiKind.Face ? Carry.None : Carry.Held),
            Identity = row?.Identity ?? (kind == EmojiKind.Heart ? Identity.Shape | Identity.Colour : Identity.Shape),
            IdentityColours = [.. identityColours], Reviewed = row is not null,
        };

        static SKRect Rect(ArtBox? b) => b is { } x ? new SKRect(x.X, x.Y, x.Right, x.Bottom) : SKRect.Empty;
    }

    private static SKRect Union(Shape[] shapes, Role[] roles, Role role)
    {
        var r = SKRect.Empty;
        for (var i = 0; i < shapes.Length; i++)
            if (roles[i] == role) r = r.IsEmpty ? shapes[i].Bounds : SKRect.Union(r, shapes[i].Bounds);
        return r;
    }

    private static EmojiKind KindOf(string tableKind, bool hasDisc) => tableKind switch
    {
        "face" => hasDisc ? EmojiKind.Face : EmojiKind.Person,
        "person" => EmojiKind.Person,
        "animal" => EmojiKind.Animal,
        "heart" => EmojiKind.Heart,
        "symbol" => EmojiKind.Symbol,
        _ => EmojiKind.Thing,
    };

    private static EmojiKind KindOf(string category, bool hasDisc, Shape[] shapes)
    {
        if (hasDisc) return EmojiKind.Face;
        if (category.Contains("Animal", StringComparison.OrdinalIgnoreCase)) return EmojiKind.Animal;
        if (category.Contains("Heart", StringComparison.OrdinalIgnoreCase) && shapes.Length > 0) return EmojiKind.Heart;
        if (category.Contains("Symbol", StringComparison.OrdinalIgnoreCase)) return EmojiKind.Symbol;
        return EmojiKind.Thing;
    }

    /// <summary>The face disc: an early, large, round, centred shape of any colour (a face may
    /// be red with anger or blue with cold).</summary>
    private static int FindDisc(Shape[] shapes)
    {
        for (var i = 0; i < Math.Min(3, shapes.Length); i++)
        {
            var b = shapes[i].Bounds;
            var round = b.Width >= 30 && b.Height >= 30 && Math.Abs(b.Width - b.Height) < 3.5f
                        && Math.Abs(b.MidX - 18) < 2.5f && Math.Abs(b.MidY - 18) < 2.5f;
            if (!round || !IsRound(shapes[i].Path, b)) continue;
            return i;
        }
        return -1;
    }

    /// <summary>Round like a disc: full along a ring just inside its box, empty in the box's corners,
    /// and filling close to pi/4 of the box.</summary>
    private static bool IsRound(SKPath path, SKRect b)
    {
        float cx = b.MidX, cy = b.MidY, rx = b.Width / 2, ry = b.Height / 2;
        const float d = 0.70710678f;
        ReadOnlySpan<(float X, float Y)> ring = [(1, 0), (d, d), (0, 1), (-d, d), (-1, 0), (-d, -d), (0, -1), (d, -d)];
        foreach (var (x, y) in ring)
            if (!path.Contains(cx + x * rx * 0.9f, cy + y * ry * 0.9f)) return false;
        ReadOnlySpan<(float X, float Y)> corners = [(1, 1), (-1, 1), (-1, -1), (1, -1)];
        foreach (var (x, y) in corners)
            if (path.Contains(cx + x * rx * 0.9f, cy + y * ry * 0.9f)) return false;
        var inside = 0;
        for (var y = 0; y < 12; y++)
            for (var x = 0; x < 12; x++)
                if (path.Contains(b.Left + (x + 0.5f) * b.Width / 12, b.Top + (y + 0.5f) * b.Height / 12)) inside++;
        return inside is >= 104 and <= 122;
    }

    private static void ClassifyFace(Shape[] shapes, Role[] roles, int disc)
    {
        var d = shapes[disc].Bounds;
        for (var i = 0; i < shapes.Length; i++)
        {
            if (i < disc) { roles[i] = Role.Accessory; continue; }
            if (i == disc) { roles[i] = Role.Disc; continue; }
            var s = shapes[i];
            var b = s.Bounds;
            var c = s.Center;
            var outside = Math.Max(Math.Max(d.Left - b.Left, b.Right - d.Right), Math.Max(d.Top - b.Top, b.Bottom - d.Bottom));
            if (Colours.IsTearBlue(s.Color) && b.Height < 20) roles[i] = Role.Tear;
            else if (outside > 2.5f || b.Width * b.Height > 0.45f * d.Width * d.Height) roles[i] = Role.Accessory;
            // Near the rim, up top: a hat, confetti or a halo drawn over the face, not its eyes.
            else if (c.Y < d.MidY && Rim(c, d) > 0.74f) roles[i] = Role.Accessory;
            else if (c.Y < d.Top + d.Height * 0.42f) roles[i] = Role.Eyes;
            // Frowning eyes sit low, but to the side of the middle where the mouth is.
            else if (c.Y < d.Top + d.Height * 0.62f && Math.Abs(c.X - d.MidX) > d.Width * 0.1f) roles[i] = Role.Eyes;
            else if (Math.Abs(c.X - d.MidX) < d.Width * 0.26f) roles[i] = Role.Mouth;
            // A tongue poking out at the side of the mouth sits lower than the cheeks do.
            else if (c.Y > d.Top + d.Height * 0.68f && Math.Abs(c.X - d.MidX) < d.Width * 0.38f) roles[i] = Role.Mouth;
            else roles[i] = Role.Cheek;
        }
    }

    /// <summary>How far a point lies from the disc's centre, 1 on its rim.</summary>
    private static float Rim(SKPoint p, SKRect d)
    {
        var dx = (p.X - d.MidX) / (d.Width / 2);
        var dy = (p.Y - d.MidY) / (d.Height / 2);
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Which shape shows at each cell centre of a 36 × 36 grid, and each shape's visible cell count.</summary>
    private static (int[] Owner, int[] Area) Coverage(Shape[] shapes)
    {
        var owner = new int[Grid * Grid];
        var area = new int[shapes.Length];
        for (var y = 0; y < Grid; y++)
            for (var x = 0; x < Grid; x++)
            {
                var o = -1;
                for (var i = shapes.Length - 1; i >= 0; i--)
                {
                    var b = shapes[i].Bounds;
                    float px = x + 0.5f, py = y + 0.5f;
                    if (px < b.Left || px > b.Right || py < b.Top || py > b.Bottom) continue;
                    if (shapes[i].Color.Alpha > 100 && shapes[i].Path.Contains(px, py)) { o = i; break; }
                }
                owner[y * Grid + x] = o;
                if (o >= 0) area[o]++;
            }
        return (owner, area);
    }

    /// <summary>The covered cell farthest (chessboard steps) from any empty cell or the edge.</summary>
    private static (SKPoint, float) FindPole(int[] owner)
    {
        var dist = new int[Grid * Grid];
        var queue = new Queue<int>();
        for (var i = 0; i < dist.Length; i++)
        {
            int x = i % Grid, y = i / Grid;
            if (owner[i] < 0) { dist[i] = 0; queue.Enqueue(i); }
            else if (x == 0 || y == 0 || x == Grid - 1 || y == Grid - 1) { dist[i] = 1; queue.Enqueue(i); }
            else dist[i] = int.MaxValue;
        }
        while (queue.Count > 0)
        {
            var i = queue.Dequeue();
            int x = i % Grid, y = i / Grid;
            for (var dy = -1; dy <= 1; dy++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    int nx = x + dx, ny = y + dy;
                    if (nx < 0 || ny < 0 || nx >= Grid || ny >= Grid) continue;
                    var n = ny * Grid + nx;
                    if (dist[n] > dist[i] + 1) { dist[n] = dist[i] + 1; queue.Enqueue(n); }
                }
        }
        // Among the deepest cells take their mean, so a long shape gets its middle, not its first cell.
        var best = 0;
        foreach (var v in dist) if (v != int.MaxValue && v > best) best = v;
        if (best == 0) return (new SKPoint(18, 18), 6);
        double sx = 0, sy = 0; var count = 0;
        for (var i = 0; i < dist.Length; i++)
            if (dist[i] == best) { sx += i % Grid + 0.5; sy += i / Grid + 0.5; count++; }
        var p = new SKPoint((float)(sx / count), (float)(sy / count));
        // The mean of a curved ridge may fall outside; take the deepest cell nearest to it then.
        var pi = (int)p.Y * Grid + (int)p.X;
        if (dist[pi] < best - 1)
        {
            var nearest = -1; var nd = double.MaxValue;
            for (var i = 0; i < dist.Length; i++)
            {
                if (dist[i] != best) continue;
                double dx = i % Grid + 0.5 - p.X, dy = i / Grid + 0.5 - p.Y;
                if (dx * dx + dy * dy < nd) { nd = dx * dx + dy * dy; nearest = i; }
            }
            p = new SKPoint(nearest % Grid + 0.5f, nearest / Grid + 0.5f);
        }
        return (p, best);
    }

    /// <summary>Two small dark shapes side by side, level and alike in size: a creature's eyes.</summary>
    private static (int[], SKRect, int) FindEyePair(Shape[] shapes, int[] area)
    {
        var best = (-1, -1);
        var bestScore = double.MaxValue;
        for (var i = 1; i < shapes.Length; i++)
        {
            var a = shapes[i];
            if (!IsEyeLike(a)) continue;
            for (var j = i + 1; j < shapes.Length; j++)
            {
                var b = shapes[j];
                if (!IsEyeLike(b)) continue;
                var dy = Math.Abs(a.Center.Y - b.Center.Y);
                var dx = Math.Abs(a.Center.X - b.Center.X);
                var size = Math.Abs(a.Bounds.Width * a.Bounds.Height - b.Bounds.Width * b.Bounds.Height) / Math.Max(0.1f, a.Bounds.Width * a.Bounds.Height);
                if (dy > 2f || dx < 3.5f || dx > 18f || size > 0.6f) continue;
                if (area[i] == 0 || area[j] == 0) continue;
                // Prefer pairs near the upper middle, which is where faces look out.
                var mid = (a.Center.X + b.Center.X) / 2;
                var score = Math.Abs(mid - 18) * 0.5 + dy + a.Center.Y * 0.05;
                if (score < bestScore) { bestScore = score; best = (i, j); }
            }
        }
        if (best.Item1 < 0) return ([], SKRect.Empty, -1);
        var box = SKRect.Union(shapes[best.Item1].Bounds, shapes[best.Item2].Bounds);
        var nose = -1;
        for (var k = 1; k < shapes.Length; k++)
        {
            if (k == best.Item1 || k == best.Item2) continue;
            var s = shapes[k];
            if (Colours.Luminance(s.Color) > 0.12 || s.Bounds.Width > box.Width) continue;
            if (s.Center.Y > box.Bottom && s.Center.Y < box.Bottom + 10 && Math.Abs(s.Center.X - box.MidX) < 2.5f) { nose = k; break; }
        }
        return ([best.Item1, best.Item2], box, nose);

        static bool IsEyeLike(Shape s) =>
            Colours.Luminance(s.Color) < 0.12 && s.Bounds.Width < 7.5f && s.Bounds.Height < 8.5f && s.Bounds.Width > 0.8f && s.Bounds.Height > 0.8f;
    }
}
