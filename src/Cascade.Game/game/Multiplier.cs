using System.Globalization;
using System.Numerics;
using Cascade.Engine;

namespace Cascade.Game;

/// <summary>
/// A gate across the balls' path: every ball old enough that passes it is replaced by
/// <see cref="multiplier"/> new balls. The gate never duplicates its own copies again.
/// </summary>
public class Multiplier : Component
{
    public WorldLabel multiplierText = null!;
    public SpriteRenderer bandSpriteRenderer = null!;
    /// <summary>The factor N: balls that replace one ball (0 removes it, 1 swaps it for a new one).</summary>
    public int multiplier;
    /// <summary>
    /// The copies this gate has made. Only grows; destroyed entries never match a live ball, not
    /// even when a ball's object is recycled into a new ball (the test compares its life).
    /// </summary>
    public List<SceneObject> nonDuplicableObjects = new();
    public float timeToAcceptNewObjects = 0.2f;

    // Mirror of the list for a constant-time test. A ball this gate made carries the gate's mark
    // (gate, life, round); any other entry (appended from outside, or not a ball) is kept here
    // with the life it had when it was listed. A list shortened from outside starts a new round:
    // the marks of earlier rounds no longer count and the list is read again whole.
    private readonly Dictionary<SceneObject, int> _madeHere = new(ReferenceEqualityComparer.Instance);
    private int _mirrored;
    private int _round;

    // Room for a busy gate's copies from the start: the list only grows, and a doubling while
    // balls pour through costs a frame its allocation.
    private const int StartingRoom = 1024;

    protected override void OnCreate() => nonDuplicableObjects.EnsureCapacity(StartingRoom);

    protected override void OnFirstFrame()
    {
        multiplierText.Text = "x" + multiplier.ToString(CultureInfo.InvariantCulture);
        bandSpriteRenderer.Color = GetBandColor();
    }

    /// <summary>Green for x2 through to red for x7 and more.</summary>
    public Color GetBandColor() => BandColorFor(multiplier);

    internal static Color BandColorFor(int n)
    {
        float t = (n - 2) / 5f;
        float red = Math.Clamp(t, 0f, 1f);
        float green = Math.Max(5 - (n - 2), 0) / 5f;
        return new Color(red, green, 0.05f, 0.75f);
    }

    protected override void OnTriggerContact(Collider other)
    {
        // Any contact stops a moving gate, whether or not the object is duplicated.
        if (this is MovingMultiplier moving) moving.canMove = false;
        var obj = other.Owner;
        if (ObjectCanBeDuplicated(obj)) DuplicateObject(obj);
    }

    public bool ObjectCanBeDuplicated(SceneObject obj)
    {
        if (MadeHere().TryGetValue(obj, out int life) && life == obj.Life) return false;
        var ball = obj.GetComponent<Ball>();
        if (ball == null) return false;
        if (ball.MadeBy(this, _round)) return false;
        return ball.IsOldEnoughToBeDuplicated();
    }

    /// <summary>
    /// The copies by life, brought back in step when the list was changed from outside: entries
    /// appended there count from their object's life now; a shortened list is read again whole.
    /// </summary>
    private Dictionary<SceneObject, int> MadeHere()
    {
        var list = nonDuplicableObjects;
        if (list.Count < _mirrored)
        {
            _madeHere.Clear();
            _mirrored = 0;
            _round++;
        }
        for (; _mirrored < list.Count; _mirrored++)
        {
            var o = list[_mirrored];
            if (o != null) _madeHere[o] = o.Life;
        }
        return _madeHere;
    }

    /// <summary>A clone of a gate lists what the gate listed: the balls the gate marked join the clone's table by the life they were listed with.</summary>
    protected override void OnCloned(Component original, CloneMap map)
    {
        var from = (Multiplier)original;
        var theirs = from.nonDuplicableObjects;
        var mine = nonDuplicableObjects;
        for (int i = 0; i < from._mirrored && i < theirs.Count && i < mine.Count; i++)
        {
            var ball = theirs[i]?.GetComponent<Ball>();
            if (ball != null && ball.madeBy == from && ball.madeRound == from._round && mine[i] != null) _madeHere[mine[i]] = ball.madeLife;
        }
    }

    public void DuplicateObject(SceneObject objectToDuplicate)
    {
        var obj = objectToDuplicate;
        var madeHere = MadeHere();
        for (int i = 0; i < multiplier; i++)
        {
            var p = obj.Transform.Position;
            float u = Rng.Range(-0.5f, 0.5f);
            float v = Rng.Range(-1f, 1f);
            var copy = SceneObject.Instantiate(obj, p + new Vector3(u, v, 0), Quaternion.Identity, obj.Transform.Parent);
            copy.Name = obj.Name;
            nonDuplicableObjects.Add(copy);
            var made = copy.GetComponent<Ball>();
            if (made != null)
            {
                made.madeBy = this;
                made.madeLife = copy.Life;
                made.madeRound = _round;
            }
            else madeHere[copy] = copy.Life;
            _mirrored++;
        }
        SceneObject.Destroy(obj);
    }
}
