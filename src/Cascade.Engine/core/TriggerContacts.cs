namespace Cascade.Engine;

/// <summary>
/// Drives trigger contacts by hand, for tests and tools that set a contact up themselves instead
/// of letting bodies meet in the world.
/// </summary>
public static class TriggerContacts
{
    /// <summary>
    /// Tells <paramref name="receiver"/> that a contact with <paramref name="other"/> began, as the
    /// world does after a step: only while the receiver is live, active and enabled; an exception
    /// from its hook is logged with its stack.
    /// </summary>
    public static void Begin(Component receiver, Collider other)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        ArgumentNullException.ThrowIfNull(other);
        receiver.RunTriggerContact(other);
    }
}
