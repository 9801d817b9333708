/*
 * Checks that the share sheet covers the scene below it, shows the latest texts and closes from
 * its button. The scene is one full-screen button that counts its clicks, so a click passing
 * through the sheet shows up in the counter. The test shows the sheet twice, clicks beside the
 * card, closes it and clicks the same point again.
 */
using Tarnwick.Engine;

namespace Tarnwick.Services.Tests.Platform;

public class ShareSheetTests
{
    static ShareSheetTests() => Log.ToConsole = false;

    [Fact]
    public void The_sheet_shows_its_texts_over_everything_and_its_close_button_closes_it()
    {
        int underneath = 0;
        IEnumerable<float> Build(Scene s)
        {
            var canvas = new SceneObject("Menu");
            canvas.AddComponent(new Canvas());
            canvas.AddComponent(new RectTransform().Stretch());
            var b = new SceneObject("Under", canvas.Transform);
            b.AddComponent(new RectTransform().Stretch());
            b.AddComponent(new Image());
            b.AddComponent(new Button()).OnClick.AddListener(() => underneath++);
            yield break;
        }
        using var host = new HeadlessHost(rt => { rt.Scenes.Register(0, "t", Build); rt.Scenes.Load(0); });
        host.Frame();
        var sheet = new ShareSheet(host.Runtime);
        sheet.Show("Share your high score", "Tarnwick", "Hey!\nhttps://tarnwick.example/store");
        sheet.Show("Share your high score", "Tarnwick", "Hey again");   // replaces, never stacks
        host.Frame();

        Assert.Single(host.Runtime.FindAll<ShareSheetCard>());
        Assert.Equal(2, sheet.TimesShown);
        Assert.Equal("Share your high score", host.Require<Text>(ShareSheet.RootName + "/Dim/Sheet/Title").Value);
        Assert.Equal("Tarnwick", host.Require<Text>(ShareSheet.RootName + "/Dim/Sheet/Subject").Value);
        Assert.Equal("Hey again", host.Require<Text>(ShareSheet.RootName + "/Dim/Sheet/Message/Text").Value);

        host.ClickAt(new System.Numerics.Vector2(40, 40));   // outside the card, on the dimmed backdrop
        Assert.Equal(0, underneath);
        Assert.True(sheet.IsOpen);

        host.Click(ShareSheet.ClosePath);
        Assert.False(sheet.IsOpen);
        // IsOpen turns false at once, but the sheet's objects are looked for only after another
        // frame has run.
        host.Frame();
        Assert.Null(host.Find(ShareSheet.RootName));
        // The same point now reaches the button, which proves the earlier zero came from the sheet
        // blocking the click and not from a click that missed.
        host.ClickAt(new System.Numerics.Vector2(40, 40));
        Assert.Equal(1, underneath);
    }
}
