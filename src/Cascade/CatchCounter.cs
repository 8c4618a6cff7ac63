/*
 * Tallies trigger contacts and rewrites the label after each change; a running count, restarted by
 * a reset, also decides when the spawner pops.
 */
using System.Globalization;
using Cascade.Engine;
using Cascade.Game.Content;

namespace Cascade;

/// <summary>Counts the balls falling through its trigger strip and bursts a few sparks for each.</summary>
internal sealed class CatchCounter : Component
{
    private int _count;

    public TextLabel? Label { get; set; }
    public ParticleEffect? Burst { get; set; }

    protected override void OnFirstFrame() => Show();

    protected override void OnTriggerContact(Collider other)
    {
        _count++;
        Burst?.PlayAt(other.Transform.Position);
        // The count is already raised here, so contacts 5, 10 and 15 pop; with no spawner found,
        // nothing does.
        if (_count % 5 == 0) SceneObject.FindComponent<BallSpawner>()?.Pop();
        Show();
    }

    /// <summary>
    /// Restarts the run of five too: reset at 3, the next pop takes five more contacts, not two.
    /// </summary>
    public void Reset()
    {
        _count = 0;
        Show();
    }

    private void Show()
    {
        if (Label != null) Label.Text = string.Format(CultureInfo.InvariantCulture, GameLanguage.Text("demo_caught"), _count);
    }
}
