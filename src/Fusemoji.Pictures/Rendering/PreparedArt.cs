using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Text;
using Fusemoji.Pictures.Catalogue;
using SkiaSharp;

namespace Fusemoji.Pictures.Rendering;

/// <summary>
/// What the renderer reads from the SVGs, read once and kept in one file: the filled shapes of every
/// catalogue emoji's art and the thumbnails of the whole art set. A service that loads it never parses
/// an SVG, so the SVG, XML and CSS code is never loaded or compiled there and parsing leaves no garbage.
/// The file names the art it was made from by a hash of the art set's contents, of the catalogue's art
/// files and of this build, and carries a hash of its own bytes: a stale or damaged file is never used.
/// </summary>
public sealed class PreparedArt
{
    public const string FileName = "prepared-art.bin";

    /// <summary>Bumped whenever what is stored, or how, changes.</summary>
    internal const int FormatVersion = 2;

    private static ReadOnlySpan<byte> Magic => "FMPA"u8;
    private const int KeyLength = ContentHash.Length;
    // Magic, version, key, payload length, payload hash.
    internal const int HeaderLength = 4 + 4 + KeyLength + 8 + ContentHash.Length;
    // Far past any art set (the shipped one is under 3 MB): a length beyond it is damage, not art.
    private const long MaxPayload = 256L * 1024 * 1024;

    private readonly Dictionary<string, List<ShapeRecord>> shapes;

    private PreparedArt(byte[] key, Dictionary<string, List<ShapeRecord>> shapes, ArtLikeness likeness)
    {
        Key = key;
        this.shapes = shapes;
        Likeness = likeness;
    }

    /// <summary>The hash this file was made for; see <see cref="KeyOf"/>.</summary>
    public byte[] Key { get; }

    public ArtLikeness Likeness { get; }

    /// <summary>Art files with their shapes stored.</summary>
    public int ArtCount => shapes.Count;

    /// <summary>
    /// The shapes of an art file ("…/1f600.svg"), made anew on each call (the renderer classifies them
    /// once and keeps the result), or null when the file was not prepared.
    /// </summary>
    internal List<Shape>? ShapesOf(string artFile)
    {
        List<ShapeRecord>? records;
        lock (shapes)
            if (!shapes.TryGetValue(Path.GetFileNameWithoutExtension(artFile), out records)) return null;
        var list = new List<Shape>(records.Count);
        foreach (var r in records) list.Add(new Shape(r.Build(), r.Color, r.Element));
        return list;
    }

    /// <summary>Drops the stored shapes once every emoji is classified; an art file asked for after it is read from its SVG.</summary>
    internal void ForgetShapes()
    {
        lock (shapes) shapes.Clear();
    }

    /// <summary>
    /// Reads the art the slow way, from the SVGs on all cores: the shapes of every catalogue emoji with
    /// art and every thumbnail the judge compares with. Art that cannot be read is left out; the renderer
    /// reads it itself when a pair needs it and fails as it would without this file.
    /// </summary>
    public static PreparedArt FromArtSet(PictureCatalogue catalogue, string svgDirectory)
    {
        var key = KeyOf(catalogue, svgDirectory);
        var files = ArtFiles(catalogue);
        var read = new ConcurrentDictionary<string, List<ShapeRecord>>(StringComparer.Ordinal);
        Parallel.ForEach(files, file =>
        {
            List<Shape> loaded;
            try { loaded = SvgShapes.Load(file); }
            catch (Exception) { return; }
            read[Path.GetFileNameWithoutExtension(file)] = loaded.Select(ShapeRecord.Of).ToList();
            foreach (var s in loaded) s.Path.Dispose();
        });
        return new PreparedArt(key, new Dictionary<string, List<ShapeRecord>>(read, StringComparer.Ordinal), ArtLikeness.FromArtSet(svgDirectory));
    }

    /// <summary>The distinct art files of the catalogue's emoji, in order.</summary>
    private static string[] ArtFiles(PictureCatalogue catalogue) =>
        catalogue.Emoji.Select(FusionRenderer.ArtFile).OfType<string>().Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// What a prepared file must have been made from to be used: this format and this build of the
    /// renderer (the module id changes with its code, and the versions of the libraries it reads SVGs
    /// with), which art files the catalogue draws, and the name and bytes of every SVG of the set.
    /// </summary>
    public static byte[] KeyOf(PictureCatalogue catalogue, string svgDirectory)
    {
        // What goes into the key, written out and hashed at the end; each SVG by its length and its own hash.
        var record = new BinaryWriter(new MemoryStream(), Encoding.UTF8);
        record.Write(FormatVersion);
        var assembly = typeof(PreparedArt).Assembly;
        record.Write(assembly.ManifestModule.ModuleVersionId.ToString());
        foreach (var reference in assembly.GetReferencedAssemblies().Select(a => a.FullName).Order(StringComparer.Ordinal)) record.Write(reference);
        foreach (var file in ArtFiles(catalogue)) record.Write(Path.GetFileName(file));
        var buffer = new byte[64 * 1024];
        Span<byte> hash = stackalloc byte[ContentHash.Length];
        foreach (var file in Directory.EnumerateFiles(svgDirectory, "*.svg").Order(StringComparer.Ordinal))
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            if (stream.Length > buffer.Length) buffer = new byte[stream.Length];
            var length = stream.ReadAtLeast(buffer, (int)stream.Length, throwOnEndOfStream: false);
            ContentHash.Of(buffer.AsSpan(0, length), hash);
            record.Write(Path.GetFileName(file));
            record.Write((long)length);
            record.Write(hash);
        }
        record.Flush();
        var written = (MemoryStream)record.BaseStream;
        return ContentHash.Of(written.GetBuffer().AsSpan(0, (int)written.Length));
    }

    /// <summary>Writes the file whole or not at all: into a temporary file beside it, then renamed over it.</summary>
    public void Write(string path)
    {
        var payload = new MemoryStream();
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(shapes.Count);
            foreach (var (name, records) in shapes.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.Write(name);
                w.Write(records.Count);
                foreach (var r in records) r.WriteTo(w);
            }
            var ids = Likeness.Ids;
            w.Write(ids.Count);
            w.Write(Thumbnail.Length);
            for (var i = 0; i < ids.Count; i++)
            {
                w.Write(ids[i]);
                w.Write(Likeness.ThumbnailBytes(i));
            }
        }
        var body = payload.GetBuffer().AsSpan(0, (int)payload.Length);
        var header = new byte[HeaderLength];
        Magic.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), FormatVersion);
        Key.CopyTo(header.AsSpan(8));
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(8 + KeyLength), body.Length);
        ContentHash.Of(body, header.AsSpan(16 + KeyLength));

        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(header);
                file.Write(body);
                // On disk before the rename, so a crash leaves the old file or the whole new one.
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// The prepared art in <paramref name="path"/> when it was made for <paramref name="expectedKey"/> and
    /// is whole; otherwise null and why (missing, stale, damaged), for the log.
    /// </summary>
    public static PreparedArt? TryRead(string path, ReadOnlySpan<byte> expectedKey, out string problem)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) { problem = "not made yet"; return null; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "unreadable (" + e.Message + ")";
            return null;
        }
        if (bytes.Length < HeaderLength || !bytes.AsSpan(0, 4).SequenceEqual(Magic)) { problem = "damaged (not a prepared art file)"; return null; }
        var version = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4));
        if (version != FormatVersion) { problem = $"stale (format {version}, this build reads {FormatVersion})"; return null; }
        if (!bytes.AsSpan(8, KeyLength).SequenceEqual(expectedKey)) { problem = "stale (made from other art, another catalogue or another build)"; return null; }
        var length = BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(8 + KeyLength));
        if (length < 0 || length > MaxPayload || length != bytes.Length - HeaderLength) { problem = $"damaged ({bytes.Length} bytes where the header promises {length} after it)"; return null; }
        var body = bytes.AsSpan(HeaderLength);
        Span<byte> sum = stackalloc byte[ContentHash.Length];
        ContentHash.Of(body, sum);
        if (!sum.SequenceEqual(bytes.AsSpan(16 + KeyLength, ContentHash.Length))) { problem = "damaged (its bytes do not match their hash)"; return null; }
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, HeaderLength, bytes.Length - HeaderLength, writable: false), Encoding.UTF8);
            var count = Count(r);
            var shapes = new Dictionary<string, List<ShapeRecord>>(count, StringComparer.Ordinal);
            for (var i = 0; i < count; i++)
            {
                var name = r.ReadString();
                var n = Count(r);
                var records = new List<ShapeRecord>(n);
                for (var k = 0; k < n; k++) records.Add(ShapeRecord.ReadFrom(r));
                if (!shapes.TryAdd(name, records)) throw new InvalidDataException($"art '{name}' twice");
            }
            var thumbs = Count(r);
            if (r.ReadInt32() != Thumbnail.Length) throw new InvalidDataException("thumbnails of another size");
            var entries = new (string, Thumbnail)[thumbs];
            for (var i = 0; i < thumbs; i++) entries[i] = (r.ReadString(), Thumbnail.FromBytes(r.ReadBytes(Thumbnail.Length)));
            if (r.BaseStream.Position != r.BaseStream.Length) throw new InvalidDataException("bytes left after the thumbnails");
            problem = "";
            return new PreparedArt(expectedKey.ToArray(), shapes, ArtLikeness.Of(entries));
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or ArgumentException or FormatException)
        {
            problem = "damaged (" + e.Message + ")";
            return null;
        }

        static int Count(BinaryReader r)
        {
            var n = r.ReadInt32();
            return n is >= 0 and <= 1_000_000 ? n : throw new InvalidDataException($"a count of {n}");
        }
    }

    /// <summary>One shape as stored: its colour, element and fill, and its path verb by verb with exact floats.</summary>
    private sealed class ShapeRecord
    {
        private SKColor color;
        private int element;
        private SKPathFillType fill;
        private byte[] verbs = [];
        private float[] points = [];
        private float[] weights = [];

        public SKColor Color => color;
        public int Element => element;

        public static ShapeRecord Of(Shape shape)
        {
            var verbs = new List<byte>();
            var points = new List<float>();
            var weights = new List<float>();
            using (var it = shape.Path.CreateRawIterator())
            {
                Span<SKPoint> pts = stackalloc SKPoint[4];
                SKPathVerb verb;
                while ((verb = it.Next(pts)) != SKPathVerb.Done)
                {
                    verbs.Add((byte)verb);
                    var (first, count) = PointsOf(verb);
                    for (var i = first; i < first + count; i++) { points.Add(pts[i].X); points.Add(pts[i].Y); }
                    if (verb == SKPathVerb.Conic) weights.Add(it.ConicWeight());
                }
            }
            return new ShapeRecord { color = shape.Color, element = shape.Element, fill = shape.Path.FillType, verbs = [.. verbs], points = [.. points], weights = [.. weights] };
        }

        /// <summary>Where a verb's own points sit among those the iterator gives (a segment's first point is the last one's end).</summary>
        private static (int First, int Count) PointsOf(SKPathVerb verb) => verb switch
        {
            SKPathVerb.Move => (0, 1),
            SKPathVerb.Line => (1, 1),
            SKPathVerb.Quad or SKPathVerb.Conic => (1, 2),
            SKPathVerb.Cubic => (1, 3),
            SKPathVerb.Close => (0, 0),
            _ => throw new InvalidDataException($"path verb {(int)verb}"),
        };

        public SKPath Build()
        {
            using var b = new SKPathBuilder { FillType = fill };
            int p = 0, w = 0;
            SKPoint Next() { var q = new SKPoint(points[p], points[p + 1]); p += 2; return q; }
            foreach (var verb in verbs)
            {
                switch ((SKPathVerb)verb)
                {
                    case SKPathVerb.Move: b.MoveTo(Next()); break;
                    case SKPathVerb.Line: b.LineTo(Next()); break;
                    case SKPathVerb.Quad: { var a = Next(); b.QuadTo(a, Next()); break; }
                    case SKPathVerb.Conic: { var a = Next(); b.ConicTo(a, Next(), weights[w++]); break; }
                    case SKPathVerb.Cubic: { var a = Next(); var c = Next(); b.CubicTo(a, c, Next()); break; }
                    case SKPathVerb.Close: b.Close(); break;
                }
            }
            return b.Detach();
        }

        public void WriteTo(BinaryWriter w)
        {
            w.Write((uint)color);
            w.Write(element);
            w.Write((byte)fill);
            w.Write(verbs.Length);
            w.Write(verbs);
            w.Write(points.Length);
            foreach (var f in points) w.Write(f);
            w.Write(weights.Length);
            foreach (var f in weights) w.Write(f);
        }

        public static ShapeRecord ReadFrom(BinaryReader r)
        {
            var color = new SKColor(r.ReadUInt32());
            var element = r.ReadInt32();
            var fill = r.ReadByte();
            if (fill > (byte)SKPathFillType.InverseEvenOdd) throw new InvalidDataException($"fill type {fill}");
            var verbs = r.ReadBytes(Length(r));
            var points = Floats(r);
            var weights = Floats(r);
            // The verbs must use exactly the points and weights there are, so building never reads past them.
            int needPoints = 0, needWeights = 0;
            foreach (var v in verbs)
            {
                needPoints += 2 * PointsOf((SKPathVerb)v).Count;
                if ((SKPathVerb)v == SKPathVerb.Conic) needWeights++;
            }
            if (needPoints != points.Length || needWeights != weights.Length) throw new InvalidDataException("path verbs and points disagree");
            return new ShapeRecord { color = color, element = element, fill = (SKPathFillType)fill, verbs = verbs, points = points, weights = weights };
        }

        private static int Length(BinaryReader r)
        {
            var n = r.ReadInt32();
            return n is >= 0 and <= 16_000_000 ? n : throw new InvalidDataException($"a length of {n}");
        }

        private static float[] Floats(BinaryReader r)
        {
            var n = Length(r);
            var bytes = r.ReadBytes(checked(n * 4));
            if (bytes.Length != n * 4) throw new EndOfStreamException();
            var floats = new float[n];
            for (var i = 0; i < n; i++) floats[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(i * 4));
            return floats;
        }
    }
}
