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

    protected override void Start()
    {
        _minDate = new DateTime(1949, 10, 1, 0, 0, 0);
        _maxDate = Util.Clock.LocalNow.Date.AddDays(-1);
        _selectDate = _maxDate;
        Invoke(nameof(Init), 0.1f);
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
