using Cascade.Engine;
using Cascade.Engine.Desktop;
using Cascade.Game;
using Cascade.Game.Content;

namespace Cascade.Bench.Drawing;

/// <summary>
/// The game's screens standing still in the window, as a player leaves them: the menu, the level
/// complete screen after a short level, and the next level's menu, each held for some seconds with
/// no input, and the bytes of every frame by stage (as <see cref="WindowStages"/> splits them).
/// </summary>
internal static class WindowScreens
{
    public static int Run(int level, int fps, int idleFrames, bool online)
    {
        var reports = new List<string>();
        // Test adverts stay until closed, as a player sees them; the walk closes them by hand.
        using (var game = new GameWindow("Cascade window screens", level, fps, online, autoClose: false))
        {
            var (window, rt, stages, android) = (game.Window, game.Runtime, game.Stages, game.Android);
            var player = new AutoPlayer() { NextLevels = 0 };
            Console.WriteLine(game.Describe());

            // Frames until a condition holds (at most a minute), the player's hand playing when asked.
            void Until(Func<bool> done, bool play, string what)
            {
                for (int i = 0; i < 60 * 60; i++)
                {
                    if (window.ShouldStop) throw new InvalidOperationException("the window closed");
                    if (done()) return;
                    stages.WatchFrames();
                    if (play) player.BeforeFrame();
                    window.Step();
                }
                throw new InvalidOperationException("timed out waiting for " + what);
            }

            // A screen held still: every frame recorded, reported over its whole time and its last half.
            void Idle(string screen)
            {
                GC.Collect();
                stages.Start();
                for (int i = 0; i < idleFrames && !window.ShouldStop; i++)
                {
                    stages.WatchFrames();
                    window.Step();
                    stages.Record(0, 0);
                }
                reports.Add(stages.Report(screen + $", held {idleFrames} frames: {{0}} frames", 0, stages.Frames)
                    + stages.Allocating(0, stages.Frames)
                    + stages.Report(screen + ", its last half: {0} frames", stages.Frames / 2, stages.Frames));
            }

            Until(() => LevelManager.instance.IsAlive() && UIManager.gameState == UIManager.GameState.MENU, play: false, "the menu");
            var firstLevel = LevelManager.instance;
            Idle($"the menu of level {level}");
            Until(() => UIManager.IsLevelComplete() && player.SecondsSinceComplete > 0.1f, play: true, "the level's end");
            // The finished level's advert comes half a second in, when the publisher's rules allow one.
            Until(() => player.SecondsSinceComplete > 0.8f, play: false, "the advert's time");
            if (android.Ads.Showing.Contains("interstitial"))
            {
                Idle($"level {level} complete under the test advert (its countdown, then its close button)");
                SceneObject.FindComponents<AdLayer>().Single().CloseByHand();
            }
            Idle($"level {level} complete");
            player.NextLevels = 1;
            Until(() => LevelManager.instance.IsAlive() && LevelManager.instance != firstLevel && UIManager.gameState == UIManager.GameState.MENU, play: true, "the next level's menu");
            Idle($"the menu of level {level + 1}");
        }
        foreach (var r in reports) Console.WriteLine(r);
        return 0;
    }
}
