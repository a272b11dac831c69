namespace Velko.UI;

/// <summary>The direction a filled image grows in: along an axis, or turning around a corner, an edge or the centre.</summary>
public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,
    Radial90 = 2,
    Radial180 = 3,
    Radial360 = 4,
}
