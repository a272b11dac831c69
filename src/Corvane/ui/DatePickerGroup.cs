using Velko;

namespace Corvane;

/// <summary>
/// The shared selected date of a set of date picker columns and its range, 1 October 1949 to yesterday.
/// Scripts read <see cref="_selectDate"/> or <see cref="_selectTime"/>. Main thread only.
/// </summary>
public class DatePickerGroup : Behaviour
{
    public DateTime _minDate;
    public DateTime _maxDate;
    public DateTime _selectDate;
    public List<DatePicker> _datePickerList = new();

    /// <summary>Raised after every change of the selected date, once the columns have redrawn.</summary>
    public OnDateUpdate? _OnDateUpdate;

    /// <summary>The selected date of the group that changed last; the zero date until the first change.</summary>
    public static DateTime _selectTime;

    private static readonly DateTime FirstDate = new(1949, 10, 1, 0, 0, 0);

    private bool _started;
    private DateTime? _selectAtStart;

    protected override void Start()
    {
        _minDate = FirstDate;
        _maxDate = Util.Clock.LocalNow.Date.AddDays(-1);
        _selectDate = _selectAtStart ?? _maxDate;
        _started = true;
        Invoke(nameof(Init), 0.1f);
    }

    /// <summary>
    /// Selects a date the script already has (a saved birthday) and redraws the columns; the
    /// selection-changed events are not raised, since the user changed nothing. Called before the group
    /// starts, the date is selected when it starts. False, with nothing changed, for a date that does
    /// not exist or lies outside the range.
    /// </summary>
    public bool Select(int year, int month, int day)
    {
        if (year is < 1 or > 9999 || month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month))
            return false;
        var date = new DateTime(year, month, day);
        DateTime max = _started ? _maxDate : Util.Clock.LocalNow.Date.AddDays(-1);
        if (date < FirstDate || date > max)
            return false;
        if (!_started)
        {
            _selectAtStart = date;
            return true;
        }
        _selectDate = date;
        foreach (DatePicker picker in _datePickerList)
            picker.RefreshDateList();
        return true;
    }

    /// <summary>Binds every column to this group, builds its labels and listens to it.</summary>
    public void Init()
    {
        foreach (DatePicker picker in _datePickerList)
        {
            picker.myGroup = this;
            picker.Init();
            picker._onDateUpdate += onDateUpdate;
        }
    }

    /// <summary>Copies the selected date to <see cref="_selectTime"/> and redraws every column.</summary>
    public void onDateUpdate()
    {
        _selectTime = _selectDate;
        foreach (DatePicker picker in _datePickerList)
            picker.RefreshDateList();
        _OnDateUpdate?.Invoke();
    }
}
