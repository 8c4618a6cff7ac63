namespace Cascade.Engine;

/// <summary>A contact with a trigger area that began during a world step; delivered after the step.</summary>
internal struct TriggerContact
{
    public Collider A;
    public Collider B;
}
