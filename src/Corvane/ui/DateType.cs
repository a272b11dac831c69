namespace Corvane;

/// <summary>The unit a date picker column changes and shows.</summary>
public enum DateType
{
    _year = 0,
    _month = 1,
    _day = 2,
    _hour = 3,
    _minute = 4,
    _second = 5,
}
