using BenchmarkDotNet.Attributes;
using Fusemoji.EmojiArt;
using Fusemoji.Engine;
using Fusemoji.Platform.Svg;

namespace Fusemoji.Benchmarks.Svg;

/// <summary>
/// The SVG rasteriser's budget: tessellating a typical emoji SVG and building its sprite (≤ 10 ms),
/// with the developer tool's options. The SVG is read beforehand; reading is measured on its own.
/// "typical" is the grinning face; the rainbow and the hair pick (a stroked path) are busier.
/// </summary>
[MemoryDiagnoser]
public class SvgSpriteBenchmarks
{
    private static readonly TessellationOptions Options = new()
    {
        MaxCordDeviation = 0.5f,
        MaxTanAngleDeviation = 45f,
        SamplingStepSize = 1f,
        StepDistance = 0.25f,
    };

    [Params("1f600", "1f308", "1faae")]
    public string Emoji { get; set; } = "1f600";

    private string svg = "";
    private VectorScene scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        svg = File.ReadAllText(ArtPaths.SvgFile(Emoji) ?? throw new InvalidOperationException($"no art for {Emoji}; build the solution to restore it"));
        scene = SvgReader.ImportSvg(svg, new SvgReadOptions()).Scene;
    }

    [Benchmark(Description = "tessellate + build sprite (budget <= 10 ms)")]
    public Sprite TessellateAndBuild()
    {
        var geoms = Tessellator.TessellateScene(scene, Options);
        return VectorSprites.BuildSprite(geoms, 100, SpriteAlignment.Center, Vector2.zero, 128, true);
    }

    [Benchmark(Description = "read the SVG text into a scene")]
    public VectorScene Read() => SvgReader.ImportSvg(svg, new SvgReadOptions()).Scene;
}
