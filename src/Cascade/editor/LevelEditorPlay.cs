using System.Numerics;
using Cascade.Engine;
using Cascade.Game;
using Cascade.Game.Content;
using Cascade.Game.Content.Editing;

namespace Cascade.Editing;

/// <summary>
/// A play of the edited level from the editor: the game scene with that level alone, a Back
/// button over it, and the editor again once the level-complete screen has been seen a moment.
/// </summary>
internal sealed class LevelEditorPlay : Component
{
    public const string ObjectName = "EditorPlay";
    /// <summary>How long the level-complete screen shows before the editor comes back.</summary>
    public const float CompleteSeconds = 3f;

    private float _backAt = float.MaxValue;

    public static void Start(LevelData level)
    {
        var folder = Path.Combine(App.PersistentDataPath, "editor-play");
        Directory.CreateDirectory(folder);
        foreach (var old in Directory.GetFiles(folder, "*.json")) File.Delete(old);
        File.WriteAllText(Path.Combine(folder, "level01.json"), LevelWriter.ToJson(level));
        GameContent.ResetProcessState();
        GameContent.Register(folder);
        Prefs.SetInt(LevelManager.LevelKey, 0);

        var o = new SceneObject(ObjectName);
        SceneObject.KeepAcrossLoads(o);
        o.AddComponent<LevelEditorPlay>().BuildBack();
        Scenes.Load(GameContent.GameSceneIndex);
    }

    private void BuildBack()
    {
        var kit = new ScreenKit(ScreenKit.PortraitReference);
        var canvas = kit.Canvas("BackCanvas", 1100, Owner.Transform);
        kit.PillButton(kit.Place(canvas, "Back", new Vector2(1f, 0f), new Vector2(-210, 60), new Vector2(380, 84)),
            "◀ Back to the editor", new Color(0.25f, 0.45f, 0.7f), Back);
    }

    protected override void OnFrame()
    {
        if (UIManager.IsLevelComplete() && _backAt == float.MaxValue) _backAt = Clock.Time + CompleteSeconds;
        if (Clock.Time >= _backAt) Back();
    }

    private void Back()
    {
        SceneObject.Destroy(Owner);
        GameContent.ResetProcessState();
        LevelEditorScene.Return();
    }
}
