using Fusemoji.Engine;
using Fusemoji.TestSupport;

namespace Fusemoji.Game.Tests.Collection;

public class CollectionScreenshotTests
{
    private static string Shot(string name) => Path.Combine(AppContext.BaseDirectory, "screens", name);

    [Fact]
    public void Baseline()
    {
        using var w = new CollectionWorld(
            CollectionWorld.Record("grinning cat", "😀", "🐱"),
            CollectionWorld.Record("cool fox", "😎", "🦊", favourite: true),
            CollectionWorld.Record("party frog", "🥳", "🐸"),
            CollectionWorld.Damaged("broken", "🤖", "🌵", "not a picture"));
        w.OpenCollection();
        w.Host.StepUntil(() => w.CollectionPanel.Buttons.All(b => b.lazyEmoji!.state is LazyImageState.Shown or LazyImageState.Failed), 300, "pictures");
        w.Host.Step(2);
        w.Host.Screenshot(Shot("collection-three.png"));
        w.Host.Click(CollectionWorld.Card + "/Tabs/BtnFavourite");
        w.Host.Step(5);
        w.Host.Screenshot(Shot("collection-favourites.png"));
        w.Host.Click(CollectionWorld.Card + "/Tabs/BtnAll");
        w.Host.Step(5);
        w.CollectionPanel.Buttons[1].GetComponent<Button>()!.onClick.Invoke();
        w.Host.Step(30);
        w.Host.Screenshot(Shot("collection-detail.png"));
        w.Host.Click(CollectionWorld.DetailCard + "/BtnBack");
        w.Host.Step(30);
        w.CollectionPanel.Buttons[3].GetComponent<Button>()!.onClick.Invoke();
        w.Host.Step(30);
        w.Host.Screenshot(Shot("collection-damaged.png"));
    }

    [Fact]
    public void Empty()
    {
        using var w = new CollectionWorld();
        w.OpenCollection();
        w.Host.Screenshot(Shot("collection-empty.png"));
    }
}
