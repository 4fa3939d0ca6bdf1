using BenchmarkDotNet.Attributes;
using Fusemoji.Engine;
using Fusemoji.Game.Art;
using Fusemoji.TestSupport;

namespace Fusemoji.Benchmarks.UI;

/// <summary>
/// Relaying out after one button changes size, with 400 emoji buttons loaded: a picker of ten pages of
/// 40 tiles (grids under a fitted column, as the merge picker holds them) in a scroll view, beside a
/// second screen of the same loaded beneath. Only the changed button's subtree and the groups and
/// fitters above it are laid out again. Budget: ≤ 0.2 ms.
/// </summary>
[MemoryDiagnoser]
public class RelayoutBenchmarks
{
    private const int Pages = 10;
    private const int PerPage = 40;

    private TestHost host = null!;
    private RectTransform button = null!;
    private bool wide;

    [GlobalSetup]
    public void Setup()
    {
        host = new TestHost();
        host.Engine.Scenes.Register("Beneath", BuildPicker);
        host.Engine.Scenes.Register("Picker", BuildPicker);
        host.Engine.Scenes.LoadImmediate("Beneath");
        host.Engine.Scenes.LoadImmediate("Picker");
        host.Step(2);
        button = host.Engine.Scenes.GetByName("Picker")!.Find("Canvas/Picker/Viewport/Content/Page4/Btn17")!.rectTransform;
        if (host.Engine.LayoutQueueLength != 0) throw new InvalidOperationException("the picker did not settle");
        // The grid puts the button back into its cell: the relayout really ran.
        Relayout();
        if (Math.Abs(button.rect.width - 200) > 0.01f && Math.Abs(button.rect.width - 160) > 0.01f || button.worldRect.Width > 170)
            throw new InvalidOperationException($"the button was not laid out again ({button.rect.width} wide)");
    }

    private static void BuildPicker(Scene scene)
    {
        var root = Ui.Background(scene);
        var sv = Ui.ScrollView(root, "Picker");
        sv.rectTransform.Stretch(24, 24, 24, 200);
        var content = sv.content!.gameObject;
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.spacing = 24;
        column.childControlWidth = true;
        column.childForceExpandWidth = true;
        content.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        string[] emoji = ["😀", "🐱", "🔥", "🌊", "🍕", "🎈", "🌻", "🚀"];
        for (var p = 0; p < Pages; p++)
        {
            var page = new GameObject("Page" + p, content);
            Ui.Grid(page, 6, 160, 12, 12);
            page.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
            for (var i = 0; i < PerPage; i++) Ui.EmojiTile(page, emoji[(p + i) % emoji.Length], 160, "Btn" + i);
        }
    }

    [Benchmark(Description = "Relayout after one of 400 buttons changes size (budget <= 0.2 ms)")]
    public int Relayout()
    {
        wide = !wide;
        button.sizeDelta = wide ? new Vector2(200, 200) : new Vector2(160, 160);
        host.Engine.LayoutNow();
        return host.Engine.LayoutQueueLength;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
