namespace Cascade.Engine;

/// <summary>
/// Draws its object in the world. Higher <see cref="SortingOrder"/> draws later (on top); equal
/// orders draw in creation order.
/// </summary>
public abstract class Renderer : Component, IWorldDrawable
{
    private Material? _shared;
    [KeptOnReuse] private Material? _instance;
    // The material this renderer made itself, and the one a reused renderer keeps from its last
    // life for its next first read, when the source it copies had no own material.
    [KeptOnReuse] private Material? _made, _spare;

    /// <summary>The material this renderer shares with others (none until one is set).</summary>
    public Material? SharedMaterial
    {
        get => _shared;
        set { _shared = value; _instance = null; }
    }

    /// <summary>This object's own material: made on first read as a copy of <see cref="SharedMaterial"/>.</summary>
    public Material Material
    {
        get => _instance ??= NewInstance();
        set => _instance = value;
    }

    private Material NewInstance()
    {
        var m = _spare;
        _spare = null;
        if (m != null && _shared != null) m.CopyFrom(_shared);
        else m = _shared != null ? new Material(_shared) : new Material("Default");
        return _made = m;
    }

    /// <summary>Draw order among world drawables; higher draws later.</summary>
    public int SortingOrder { get; set; }

    /// <summary>False hides the renderer without disabling it.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>The colour the drawing uses: the own material's "_BaseColor", else the shared one's.</summary>
    internal Color MaterialColor => DrawnMaterial?.Base ?? Color.White;

    /// <summary>The material the drawing reads: the own one, else the shared one.</summary>
    internal Material? DrawnMaterial => _instance ?? _shared;

    internal bool IsDrawable => Visible && IsActiveAndEnabled;
    bool IWorldDrawable.IsDrawable => IsDrawable;
    void IWorldDrawable.Emit(DrawList list) => Emit(list);
    internal abstract void Emit(DrawList list);

    private DrawWorld? _world;
    // Where the world keeps this drawable; the world's to set.
    [KeptOnReuse] internal int DrawSlot = -1;

    internal override void Attached()
    {
        _world = DrawWorld.For(this);
        _world?.Register(this);
    }

    internal override void Detached() => _world?.Unregister(this);

    internal override void CopyFrom(Component source, CloneMap map)
    {
        // A clone gets its own material instance (with the source's colours), never the source's.
        // A reused renderer refills the material it already owns.
        var src = (Renderer)source;
        // A reused renderer owns what it made in its last life; a new clone shares the source's fields and owns nothing yet.
        var own = _made != null && !ReferenceEquals(_made, src._made) ? _made : null;
        _made = own;
        _spare = null;
        if (src._instance == null)
        {
            _instance = null;
            // A new recyclable tree gets the material it reads on its first frame now, while it is built.
            if (own == null && Owner.Recyclable && _shared != null) own = _made = new Material(_shared);
            _spare = own;
        }
        else if (own != null)
        {
            own.CopyFrom(src._instance);
            _instance = own;
        }
        else _made = _instance = new Material(src._instance);
    }
}
