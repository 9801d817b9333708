/*
 * Drives the graphics window by clicks in one game, then starts a second game on a copy of the
 * first one's preferences and checks that the choices come back. The running render settings and
 * the toggles on screen are compared after each choice, so the window and the engine have to
 * agree. The two games use different data directories, and the copied preferences file is what
 * links them.
 */
using Tarnwick.Content.Screens;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Menus;
using Tarnwick.Game.Tests.Startup;

namespace Tarnwick.Game.Tests.Screens;

public class GraphicsScreenTests
{
    [Fact]
    public void The_quality_and_smoothing_chosen_in_the_graphics_window_survive_a_restart()
    {
        var dir = GameFixture.NewDataDir();
        try
        {
            using (var game = new MenuFixture())
            {
                var g = game.Rt.Render.Graphics;
                // The untouched default has to match the Medium tick below. That is why the test
                // ends on Low: a second game that ignored the file would come up with the default
                // and fail.
                Assert.Equal(GraphicsSettings.DefaultQuality, g.Quality);
                Toolbox.GameManager.Instantiate_SettingsMenu();
                game.Host.RunFrames(1);
                game.Host.Click("Settings/Panel/Graphics");
                game.Host.RunFrames(1);
                var low = game.Host.Require<Toggle>("Graphics/" + GraphicsScreen.Low);
                var medium = game.Host.Require<Toggle>("Graphics/" + GraphicsScreen.Medium);
                var high = game.Host.Require<Toggle>("Graphics/" + GraphicsScreen.High);
                Assert.True(medium.IsOn && !low.IsOn && !high.IsOn);

                // One level ticked at a time; clicking the ticked one keeps it.
                game.Host.Click("Graphics/" + GraphicsScreen.High);
                Assert.Equal(GraphicsQuality.High, g.Quality);
                Assert.True(high.IsOn && !medium.IsOn);
                game.Host.Click("Graphics/" + GraphicsScreen.High);
                Assert.True(high.IsOn);
                game.Host.Click("Graphics/" + GraphicsScreen.Low);
                Assert.Equal(GraphicsQuality.Low, g.Quality);
                Assert.True(low.IsOn && !high.IsOn);

                // The click goes to the smoothing row, while the state is read from the switch
                // inside the window and from the render settings.
                game.Host.Click("Graphics/" + GraphicsScreen.Smoothing);
                Assert.False(g.AntiAliasing);
                Assert.False(game.Host.Require<Switch>("Graphics/" + GraphicsScreen.SmoothingSwitch).IsOn);
                game.Host.Click("Graphics/Panel/Close");
                Assert.Null(game.Rt.FindFirst<GraphicsPanel>());
                // What the next start finds: the preferences as the game left them.
                File.Copy(Path.Combine(game.Game.DataDir, "preferences.txt"), Path.Combine(dir, "preferences.txt"));
            }

            // The first game is already disposed here, as its using block has ended. This one is
            // disposed when the try block ends, before the finally clause deletes the directory it
            // runs on.
            using var again = new GameFixture(dir);
            Assert.Equal(GraphicsQuality.Low, again.Rt.Render.Graphics.Quality);
            Assert.False(again.Rt.Render.Graphics.AntiAliasing);
        }
        finally { Directory.Delete(dir, true); }
    }
}
