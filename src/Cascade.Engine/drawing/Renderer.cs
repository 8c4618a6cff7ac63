namespace Cascade.Engine;

/// <summary>
/// Draws its object in the world. Higher <see cref="SortingOrder"/> draws later (on top); equal
/// orders draw in creation order.
/// </summary>
public abstract class Renderer : Component, IWorldDrawable
{
    private Material? _shared;
    [KeptOnReuse] private Material? _instance;
    private long _sequence;

    /// <summary>The material this renderer shares with others (none until one is set).</summary>
    public Material? SharedMaterial
    {
        get => _shared;
        set { _shared = value; _instance = null; }
    }

    /// <summary>This object's own material: made on first read as a copy of <see cref="SharedMaterial"/>.</summary>
    public Material Material
    {
        get => _instance ??= _shared != null ? new Material(_shared) : new Material("Default");
        set => _instance = value;
    }

    /// <summary>Draw order among world drawables; higher draws later.</summary>
    public int SortingOrder { get; set; }

    /// <summary>False hides the renderer without disabling it.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>The colour the drawing uses: the own material's "_BaseColor", else the shared one's.</summary>
    internal Color MaterialColor => (_instance ?? _shared)?.GetColor(Material.BaseColor) ?? Color.White;

    long IWorldDrawable.Sequence => _sequence;
    bool IWorldDrawable.IsDrawable => Visible && IsActiveAndEnabled;
    void IWorldDrawable.Emit(DrawList list) => Emit(list);
    internal abstract void Emit(DrawList list);

    private DrawWorld? _world;

    internal override void Attached()
    {
        _world = DrawWorld.For(this);
        _sequence = _world?.Register(this) ?? 0;
    }

    internal override void Detached() => _world?.Unregister(this);

    internal override void CopyFrom(Component source, CloneMap map)
    {
        // A clone gets its own material instance (with the source's colours), never the source's.
        // A reused renderer refills the material it already owns.
        var src = (Renderer)source;
        if (src._instance == null) _instance = null;
        else if (_instance != null && !ReferenceEquals(_instance, src._instance)) _instance.CopyFrom(src._instance);
        else _instance = new Material(src._instance);
    }
}
