using Cascade.Engine;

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
        if (_count % 5 == 0) SceneObject.FindComponent<BallSpawner>()?.Pop();
        Show();
    }

    public void Reset()
    {
        _count = 0;
        Show();
    }

    private void Show()
    {
        if (Label != null) Label.Text = $"已接住 <color=#FFE066>{_count}</color> 个球";
    }
}
