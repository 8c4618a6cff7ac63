using Cascade.Engine;
using Cascade.Framework;

namespace MinimalGame;

/// <summary>
/// The sample's texts in the framework's two languages. The framework reads "Language/" + the
/// language when it starts, so they are registered before the first scene is built.
/// </summary>
internal static class SampleTexts
{
    public const string Watch = "sample_watch";
    public const string Rewards = "sample_rewards";
    public const string Hint = "sample_hint";

    public static void Register()
    {
        Add(DeviceLanguage.English, $$"""{ "{{Watch}}": "Watch a video: +1", "{{Rewards}}": "Rewards: {0}", "{{Hint}}": "Cascade SDK · reward videos" }""");
        Add(DeviceLanguage.ChineseSimplified, $$"""{ "{{Watch}}": "看视频 +1", "{{Rewards}}": "奖励：{0}", "{{Hint}}": "Cascade SDK · 激励视频" }""");
    }

    private static void Add(DeviceLanguage language, string json) =>
        ResourceRegistry.Register(FrameworkConfig.GameLanguageTextPath + language, new TextAsset(language.ToString(), json));
}
