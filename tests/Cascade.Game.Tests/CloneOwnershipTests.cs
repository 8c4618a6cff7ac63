using Cascade.Engine;

namespace Cascade.Game.Tests;

/// <summary>A clone of a game-layer component owns its whole state, as an engine component's does.</summary>
public class CloneOwnershipTests : IDisposable
{
    private readonly GameTestHost _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>A component of this layer with every kind of state a screen or gate keeps.</summary>
    private sealed class Board : Component
    {
        public Dictionary<string, SceneObject> slots = new(StringComparer.OrdinalIgnoreCase);
        public HashSet<Transform> lit = new();
        public Queue<SceneObject> pending = new();
        public readonly HandlerList<Action<string>> onPicked = new();
        public Action? onReset;
        public Action? pickFirst;
        public (string name, SceneObject target) focus;
        public SceneObject?[,] grid = new SceneObject?[1, 2];
        public Material shared = null!;
        public readonly List<string> heard = new();
        public int resets;
        public int cacheBuilt;
        private Dictionary<string, int>? _cache;

        public void Hear(string what) => heard.Add(what);
        public void Reset() => resets++;
        public int CacheSize => _cache?.Count ?? -1;

        protected override void OnCloned(Component original, CloneMap map)
        {
            // A cache keyed by the clone's own slots: rebuilt, never copied.
            _cache = slots.Keys.ToDictionary(k => k, k => k.Length);
            cacheBuilt++;
        }
    }

    [Fact]
    public void Each_clone_of_a_template_owns_its_collections_handlers_delegates_and_tuples()
    {
        var material = new Material("Shared");
        var template = new ObjectTemplate("Board");
        var left = new SceneObject("Left", template.Root.Transform);
        var right = new SceneObject("Right", template.Root.Transform);
        var board = template.Root.AddComponent<Board>();
        board.slots["left"] = left;
        board.slots["right"] = right;
        board.lit.Add(left.Transform);
        board.pending.Enqueue(right);
        board.onPicked.Add(board.Hear);
        board.onReset = board.Reset;
        board.pickFirst = () => board.Hear(board.slots["LEFT"].Name); // a closure over the component
        var picked = board.onPicked;
        // A closure that leads back to its own list: the clone's must grow the clone's list.
        picked.Add(_ => { if (picked.Count < 3) picked.Add(_ => { }); });
        board.focus = ("right", right);
        board.grid[0, 1] = left;
        board.shared = material;

        var first = SceneObject.Instantiate(template).GetComponent<Board>()!;
        var second = SceneObject.Instantiate(template).GetComponent<Board>()!;

        foreach (var clone in new[] { first, second })
        {
            var cLeft = clone.Transform.Find("Left")!.Owner;
            var cRight = clone.Transform.Find("Right")!.Owner;
            Assert.NotSame(board.slots, clone.slots);
            Assert.Same(cLeft, clone.slots["LEFT"]); // the comparer came along
            Assert.Same(cRight, clone.slots["right"]);
            Assert.Same(cLeft.Transform, Assert.Single(clone.lit));
            Assert.Same(cRight, Assert.Single(clone.pending));
            Assert.Same(cRight, clone.focus.target);
            Assert.Equal("right", clone.focus.name);
            Assert.Same(cLeft, clone.grid[0, 1]);
            Assert.Same(material, clone.shared); // an asset stays shared
            Assert.NotSame(board.onPicked, clone.onPicked);

            clone.onPicked.Raise("ball");
            Assert.Equal(3, clone.onPicked.Count);
            clone.onReset!();
            clone.pickFirst!();
            Assert.Equal(new[] { "ball", "Left" }, clone.heard);
            Assert.Equal(1, clone.resets);
            Assert.Equal(1, clone.cacheBuilt);
            Assert.Equal(2, clone.CacheSize);
        }
        Assert.NotSame(first.slots, second.slots);
        Assert.NotSame(first.heard, second.heard);

        // The template heard nothing and still points into its own tree.
        Assert.Empty(board.heard);
        Assert.Equal(0, board.resets);
        Assert.Equal(-1, board.CacheSize);
        Assert.Same(left, board.slots["left"]);
        Assert.Same(right, board.focus.target);
        Assert.Same(left.Transform, Assert.Single(board.lit));
        Assert.Same(left, board.grid[0, 1]);
        Assert.Equal(2, board.onPicked.Handlers.Count);
    }
}
