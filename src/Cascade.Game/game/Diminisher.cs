using System.Globalization;
using Cascade.Engine;

namespace Cascade.Game;

/// <summary>
/// A gate that removes whatever touches it until its budget is spent, then removes itself.
/// Contacts in the same step as the last one still count: the gate is gone only at the end of
/// the frame.
/// </summary>
public class Diminisher : Component
{
    /// <summary>Balls still to remove.</summary>
    public int diminishAmount;
    public WorldLabel diminishAmountText = null!;

    protected override void OnFirstFrame()
    {
        UpdateDiminishAmountText();
    }

    public void UpdateDiminishAmountText()
    {
        diminishAmountText.SetNumber(diminishAmount, "-");
    }

    protected override void OnTriggerContact(Collider other)
    {
        diminishAmount -= 1;
        SceneObject.Destroy(other.Owner);
        if (diminishAmount <= 0) SceneObject.Destroy(Owner);
        UpdateDiminishAmountText();
    }
}
