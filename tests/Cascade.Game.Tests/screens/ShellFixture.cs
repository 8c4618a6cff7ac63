/*
 * Sets up a minimal scene on a headless host, so that the screen manager and the sound hub run
 * without the game's content. The constructor seeds the preferences, resets the static state,
 * starts the scripted Android host, subscribes the journal and only then loads scene 1, which runs
 * Build. One frame later it picks up the two managers from their static instances. Dispose clears
 * the static state and the host bridge again before it disposes the host.
 */
using Cascade.Engine;
using Cascade.Game;
using Cascade.Game.Content;

namespace Cascade.Game.Tests.screens;

/// <summary>A small scene with the screen manager, its five groups, labels and the sound hub.</summary>
internal sealed class ShellFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public UIManager Ui = null!;
    public AudioSourceManager Audio = null!;
    public readonly AudioClip Button = Tone("button", 0.2f);
    public readonly AudioClip Win = Tone("win", 1f);
    public readonly AudioClip Bgm = Tone("bgm", 4f);
    public readonly List<string> Journal = new();
    public ScriptedAndroidHost Android = null!;
    /// <summary>Finished-level interstitials that reached the host.</summary>
    public int Inters => Android.Count("showResultAd");

    /// <summary>
    /// The fixture takes ownership of a host passed in: Dispose disposes it just like one created
    /// here.
    /// </summary>
    public ShellFixture(Action<PreferenceStore>? seed = null, HeadlessHost? host = null)
    {
        Host = host ?? new HeadlessHost();
        // Seeding comes before the scene is loaded, so the managers find the values when they
        // start.
        seed?.Invoke(Host.Runtime.Prefs);
        // The reset stands ahead of the subscriptions below, so it cannot drop them.
        ResetStatics();
        Android = new ScriptedAndroidHost().StartSdk();
        // Subscribed before the scene loads; otherwise the "menu" raised by the first frame would
        // be missing from the journal.
        UIManager.onMenuSet.Add(() => Journal.Add("menu"));
        UIManager.onGameSet.Add(() => Journal.Add("game"));
        UIManager.onLevelCompleteSet.Add(n => Journal.Add($"complete:{n}"));
        UIManager.onGameoverSet.Add(() => Journal.Add("gameover"));
        UIManager.onSettingsSet.Add(() => Journal.Add("settings"));
        Scenes.Register(1, "Game", _ => Build());
        Host.Runtime.LoadSceneNow(1);
        Host.Step();
        Ui = UIManager.instance!;
        Audio = AudioSourceManager.instance!;
    }

    public static void ResetStatics() => GameContent.ResetProcessState();

    private void Build()
    {
        var audioObj = new SceneObject("AudioSourceManager");
        var asm = audioObj.AddComponent<AudioSourceManager>();
        asm.soundSource = new SceneObject("sfx", audioObj.Transform).AddComponent<AudioSource>();
        asm.musicSource = new SceneObject("music", audioObj.Transform).AddComponent<AudioSource>();
        asm.sounds.Add(new AudioSourceManager.Sound { name = "button", clip = Button });
        asm.sounds.Add(new AudioSourceManager.Sound { name = "win", clip = Win });
        asm.sounds.Add(new AudioSourceManager.Sound { name = "bgm", clip = Bgm });

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        // The name given here is what Visible returns, so the expected texts in the tests depend
        // on it.
        CanvasGroup Group(string name)
        {
            var o = new SceneObject(name, canvas.Transform);
            o.AddComponent<LayoutRect>();
            return o.AddComponent<CanvasGroup>();
        }
        // The component is added first and its fields are filled afterwards, so they are still
        // null at the moment it is added.
        var ui = new SceneObject("UIManager").AddComponent<UIManager>();
        ui.MENU = Group("Menu");
        ui.GAME = Group("Game");
        ui.LEVELCOMPLETE = Group("LevelComplete");
        ui.GAMEOVER = Group("GameOver");
        ui.SETTINGS = Group("Settings");
        ui.levelText = new SceneObject("level", ui.GAME.Transform).AddComponent<TextLabel>();
        ui.menuCoinsText = new SceneObject("coins", ui.MENU.Transform).AddComponent<TextLabel>();
        ui.levelCompleteCoinsText = new SceneObject("coins", ui.LEVELCOMPLETE.Transform).AddComponent<TextLabel>();
        ui.progressBar = new SceneObject("progress", ui.GAME.Transform).AddComponent<Slider>();
    }

    public CanvasGroup?[] Groups => new[] { Ui.MENU, Ui.GAME, Ui.LEVELCOMPLETE, Ui.GAMEOVER, Ui.SETTINGS };

    /// <summary>The one group shown, by name; fails if not exactly one.</summary>
    public string Visible()
    {
        // All three conditions must hold. A group at alpha 0.5, or one fully drawn but not
        // interactable, does not count as shown, and if no other group qualifies the assertion
        // below fails.
        var shown = Groups.Where(g => g!.Alpha == 1f && g.BlocksPointer && g.Interactable).ToArray();
        return Assert.Single(shown)!.Owner.Name;
    }

    /// <summary>
    /// One full sine turn per 1/440 of t, scaled so that the samples stay within -0.2 and 0.2.
    /// </summary>
    public static AudioClip Tone(string name, float seconds) =>
        AudioClip.Synthesize(name, seconds, t => MathF.Sin(t * 440f * MathF.Tau) * 0.2f, 8000);

    public void Dispose()
    {
        ResetStatics();
        HostBridge.Clear();
        Host.Dispose();
    }
}
