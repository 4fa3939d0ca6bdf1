using Fusemoji.Engine;
using Fusemoji.TestSupport;
using SkiaSharp;

namespace Fusemoji.Game.Tests.Collection;

/// <summary>
/// The collection as the player sees it at the default window size (540 × 960, half the canvas):
/// screenshots written to screens/ beside the tests, and the few pixels that show each look.
/// </summary>
public class CollectionScreenshotTests
{
    private static SKBitmap Shot(CollectionWorld w, string name)
    {
        var path = w.Host.Screenshot(Path.Combine(AppContext.BaseDirectory, "screens", name));
        return SKBitmap.Decode(path);
    }

    // A canvas point in the half-size window.
    private static SKColor At(SKBitmap shot, SKPoint canvas) => shot.GetPixel((int)(canvas.X / 2), (int)(canvas.Y / 2));

    private static bool Near(SKColor a, SKColor b, int tolerance = 12) =>
        Math.Abs(a.Red - b.Red) <= tolerance && Math.Abs(a.Green - b.Green) <= tolerance && Math.Abs(a.Blue - b.Blue) <= tolerance;

    [Fact]
    public void Empty_the_panel_covers_home_and_invites_to_merge()
    {
        using var w = new CollectionWorld();
        w.OpenCollection();
        using var shot = Shot(w, "collection-empty.png");
        // The card fills the band under the home screen's top bar: the bar shows whole above it, dimmed,
        // never cut by the card's edge, and the card reaches the foot of the screen.
        var card = w.Host.Get(CollectionWorld.Card).rectTransform.worldRect;
        Assert.InRange(card.Top, 224 - 1, 240);
        Assert.InRange(card.Bottom, 1920 - 40, 1920);
        Assert.False(Near(At(shot, new SKPoint(200, 120)), SKColors.White), "the top bar should show, dimmed, above the card");
        Assert.True(Near(At(shot, new SKPoint(540, card.Top + 30)), SKColors.White));
        var merge = At(shot, w.Host.CenterOf(CollectionWorld.Card + "/Nothing/BtnMerge") with { X = 300 });
        Assert.True(Near(merge, SKColor.Parse("#FF7A59"), 20), merge.ToString());
    }

    [Fact]
    public void Three_pictures_a_favourite_the_favourites_view_the_detail_and_a_damaged_one()
    {
        using var w = new CollectionWorld(
            CollectionWorld.Record("grinning cat", "😀", "🐱"),
            CollectionWorld.Record("cool fox", "😎", "🦊", favourite: true),
            CollectionWorld.Record("party frog", "🥳", "🐸"),
            CollectionWorld.Damaged("robot cactus", "🤖", "🌵", "not a picture"));
        w.OpenCollection();
        w.UntilPicturesSettled();
        var tiles = w.CollectionPanel.Buttons;
        var fill = SKColor.Parse("#F4EEF9");
        using (var shot = Shot(w, "collection-three.png"))
        {
            // The face's yellow in the middle of a picture tile, the tint at its corner.
            var face = At(shot, CollectionWorld.CenterOf(tiles[0]));
            Assert.True(face.Red > 200 && face.Green > 150 && face.Blue < 120, face.ToString());
            var corner = tiles[0].rectTransform.worldRect;
            Assert.True(Near(At(shot, new SKPoint(corner.Left + 14, corner.MidY)), fill, 6));
            // The heart badge on the favourite only.
            var heart = At(shot, CollectionWorld.CenterOf(tiles[1].heart!.GetComponent<Image>()!));
            Assert.True(heart.Red > 180 && heart.Green < 120, heart.ToString());
            Assert.False(tiles[0].heart!.activeSelf);
            // The damaged one draws its two emoji on the tint.
            var stand = At(shot, CollectionWorld.CenterOf(tiles[3]) with { X = CollectionWorld.CenterOf(tiles[3]).X - 40 });
            Assert.False(Near(stand, fill, 20), stand.ToString());
        }

        w.Host.Click(CollectionWorld.Card + "/Tabs/BtnFavourite");
        using (var shot = Shot(w, "collection-favourites.png"))
        {
            // The favourite moves to the first place of the grid.
            Assert.Equal(tiles[0].rectTransform.worldRect.Left, tiles[1].rectTransform.worldRect.Left, 1);
            var face = At(shot, CollectionWorld.CenterOf(tiles[1]));
            Assert.True(face.Red > 200 && face.Green > 150 && face.Blue < 120, face.ToString());
        }

        w.Host.Click(CollectionWorld.Card + "/Tabs/BtnAll");
        w.TapItem(1);
        using (var shot = Shot(w, "collection-detail.png"))
        {
            var centre = At(shot, w.Host.CenterOf(CollectionWorld.DetailCard + "/PictureFrame/ImgEmoji"));
            Assert.True(centre.Red > 200 && centre.Green > 150 && centre.Blue < 120, centre.ToString());
        }

        w.Host.Click(CollectionWorld.DetailCard + "/BtnBack");
        w.Host.StepUntil(() => !w.DetailPanel.gameObject.activeSelf, 60, "the detail panel to close");
        w.TapItem(3);
        using (var shot = Shot(w, "collection-damaged.png"))
        {
            var frame = w.Host.Get(CollectionWorld.DetailCard + "/PictureFrame").rectTransform.worldRect;
            var robot = At(shot, new SKPoint(frame.MidX - 90, frame.MidY - 50));
            Assert.False(Near(robot, fill, 20), robot.ToString());
        }
    }
}
