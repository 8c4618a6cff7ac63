using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>
/// A cell of a <see cref="TableView"/>, on the cell template. Games derive from it to draw
/// their item: the table hands each shown cell its item and index, and calls
/// <see cref="ResetStatus"/> when the cell scrolls out of view and is parked for reuse.
/// </summary>
public class TableViewCell : Component
{
    /// <summary>The cell was parked; undo what showing an item changed. Empty here.</summary>
    public virtual void ResetStatus() { }

    /// <summary>The cell now shows item <paramref name="index"/>; calls <see cref="SetData(object)"/> here.</summary>
    public virtual void SetData(object data, int index) => SetData(data);

    /// <summary>Empty here.</summary>
    public virtual void SetData(object data) { }

    /// <summary>Switches the enclosing table's scrolling on or off (a cell holding a drag of its own).</summary>
    public void SetListViewStatus(bool canMove) =>
        Owner.GetComponentInParent<ScrollView>()?.Owner.GetComponent<TableView>()?.SetStatus(canMove);
}
