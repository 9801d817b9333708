/*
 * Covers the share button with its sheet and the push listener that sits on the registry object.
 * The share test follows the isProcessing flag from the first press until the sheet has closed and
 * focus is back, then shares again. The push test waits for a token, then delivers a message by
 * hand and reads the log.
 */
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Menus;
using Tarnwick.Game.Tests.Startup;
using Tarnwick.Services;

namespace Tarnwick.Game.Tests.Social;

public class ShareAndPushTests
{
    const string ShareButton = "MainMenu/TopBar/Share";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pressing_share_twice_opens_one_sheet_and_it_is_idle_once_the_sheet_closes_and_focus_is_back(bool focusLeaves)
    {
        using var m = new MenuFixture();
        // Design events are dropped offline, and the list of share events below depends on them.
        m.Host.Platform.Reachability = Reachability.ViaLocalNetwork;
        var share = m.Require<NativeAndroidShareToParticularApp>();
        Assert.Equal("Hey! Checkout this amazing Parking game. Get it from the link below. \nCheers\n\n" + Constants.appLink, share.msgText);

        m.Host.Click(ShareButton);
        share.ShareText();                      // again, before the sheet has gone
        m.Host.Click(ShareButton);              // and on the screen: the sheet's backdrop takes it
        m.Host.Frame();
        Assert.True(share.isProcessing);
        Assert.Single(m.Rt.FindAll<ShareSheetCard>());
        Assert.Equal(1, share.Sheet.TimesShown);
        Assert.Equal("Share your high score", m.Host.Require<Text>(ShareSheet.RootName + "/Dim/Sheet/Title").Value);
        Assert.Equal(share.msgText, m.Host.Require<Text>(ShareSheet.RootName + "/Dim/Sheet/Message/Text").Value);
        // Three attempts leave two events: the first click and the direct call each record one,
        // while the last click never reaches the button. One sheet shown for two events proves
        // that the repeated call was ignored only for opening the sheet.
        Assert.Equal(["design Pressed_Share", "design Pressed_Share"], AnalyticsFile.Read(m.Game.DataDir));

        if (focusLeaves) m.Rt.Platform.SetFocus(false);
        m.Host.PressKey(Key.Escape);            // the sheet is on top: Escape closes it, the menu does not ask to quit
        Assert.Null(m.Find<QuitGameListner>());
        m.Host.RunFrames(3);
        Assert.Empty(m.Rt.FindAll<ShareSheetCard>());
        // If focus never left, closing the sheet is enough to end the processing. If it did leave,
        // the flag must stay set until focus returns.
        Assert.Equal(focusLeaves, share.isProcessing);
        if (focusLeaves)
        {
            m.Rt.Platform.SetFocus(true);
            m.Host.RunFrames(2);
            Assert.False(share.isProcessing);
        }

        // A third kind of check on the flag: a new press must open a second sheet, which a flag
        // left set would prevent.
        m.Host.Click(ShareButton);
        Assert.Equal(2, share.Sheet.TimesShown);
    }

    [Fact]
    public void Push_listener_on_the_registry_logs_token_arrival_without_the_token_and_each_sender()
    {
        using var g = new GameFixture();
        // Empties the kept log lines so that the checks below do not match text from the fixture's
        // start.
        Log.ClearTail();
        g.Host.Frame();
        var push = PushMessaging.Of(g.Rt);
        Assert.NotNull(push);
        Assert.Same(Toolbox.GameManager.SceneObject, push.SceneObject);
        // The token arrives some time after the start, so frames are run until it is there, for at
        // most three seconds.
        Assert.True(g.Host.RunUntil(() => push!.Token != null, 3));
        g.Host.Frame();
        Assert.True(Log.Contains("Received a push registration token"));
        // The arrival may be logged, but the token's own text must not occur in any kept line.
        Assert.DoesNotContain(Log.Tail(), l => l.Text.Contains(push!.Token!, StringComparison.Ordinal));

        push!.Deliver(new PushMessage { From = "news@tarnwick", Body = "Night buses are back" });
        g.Host.RunFrames(2);
        Assert.True(Log.Contains("Received a new message from: news@tarnwick"));
    }
}
