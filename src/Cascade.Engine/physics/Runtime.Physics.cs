namespace Cascade.Engine;

public sealed partial class Runtime
{
    private PhysicsWorld? _physics;
    private PhysicsSolver? _solverChoice;
    private int? _threadChoice;

    /// <summary>The physics world of this runtime, made when the first body, collider or setting needs it.</summary>
    internal PhysicsWorld PhysicsSystem => _physics ??= NewWorld(SolverChoice);

    private PhysicsWorld NewWorld(PhysicsSolver solver)
    {
        var world = AddSystem(new PhysicsWorld(solver));
        world.Solver.Threads = ThreadChoice;
        return world;
    }

    /// <summary>Threads the solver may use: chosen by code, else by the environment, else automatic.</summary>
    internal int ThreadChoice
    {
        get => _threadChoice ??= Physics.ThreadsFromEnvironment();
        set
        {
            _threadChoice = value;
            if (_physics != null) _physics.Solver.Threads = value;
        }
    }

    /// <summary>The physics world if anything has made it yet.</summary>
    internal PhysicsWorld? PhysicsSystemIfCreated => _physics;

    /// <summary>The solver this runtime's world uses: chosen by code, else by the environment, else the default.</summary>
    internal PhysicsSolver SolverChoice
    {
        get => _solverChoice ??= Physics.SolverFromEnvironment();
        set
        {
            if (_physics != null && _physics.Solver.Kind != value)
            {
                if (!_physics.IsEmpty)
                    throw new InvalidOperationException("the physics solver is chosen before the first body or collider joins the world");
                var gravity = _physics.Gravity;
                Systems.Remove(_physics);
                _physics.Dispose();
                _solverChoice = value;
                _physics = NewWorld(value);
                _physics.Gravity = gravity;
                return;
            }
            _solverChoice = value;
        }
    }
}
