namespace Velko.UI;

/// <summary>How a <see cref="GridLayoutGroup"/> decides its columns.</summary>
public enum GridLayoutConstraint
{
    /// <summary>As many cells per row as fit the width.</summary>
    Flexible = 0,
    FixedColumnCount = 1,
    FixedRowCount = 2,
}
