using System.Globalization;
using Velko;
using Velko.UI;

namespace Corvane;

/// <summary>
/// One wheel column of a date picker: shows labels around the group's selected date and, dragged up or
/// down by at least one item height, moves the date by one unit of its type inside the group's range.
/// Main thread only.
/// </summary>
public class DatePicker : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public DateType _dateType = DateType._year;
    public int _itemNum = 5;
    public float _updateLength;
    public GameObject? _itemObj;
    public Transform? _itemParent;
    public DatePickerGroup? myGroup;
    public event OnDateUpdate? _onDateUpdate;
    public Vector3 oldDragPos;

    protected override void Start()
    {
        if (_itemObj is null)
            return;
        _itemObj.SetActive(false);
        if (_itemObj.Transform is RectTransform rt)
            _updateLength = rt.Rect.Height;
    }

    /// <summary>Spawns the labels (offsets −n/2 … n/2 from the centre) and draws them.</summary>
    public void Init()
    {
        for (int i = 0; i < _itemNum; i++)
            SpawnItem(i - _itemNum / 2);
        RefreshDateList();
    }

    /// <summary>Creates the label for the offset <paramref name="real_i"/> from the centre; labels off the centre fade.</summary>
    public void SpawnItem(int real_i)
    {
        if (_itemObj is null || _itemParent is null)
            throw new InvalidOperationException($"The date picker column '{Name}' needs its item template and item parent set.");
        GameObject copy = Instantiator.Instantiate(_itemObj, _itemParent);
        copy.SetActive(true);
        Transform t = copy.Transform;
        t.LocalScale = Vector3.One;
        t.LocalRotation = Quaternion.Identity;
        Vector3 p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, p.Y, 0f);
        if (real_i != 0 && copy.GetComponentInChildren<Text>(true) is { } label)
            label.Color = new Color(1f, 1f, 1f, 0.8f - Math.Abs(real_i) / (float)(_itemNum / 2 + 1));
    }

    /// <summary>Writes the labels from the group's selected date; dates outside the range get empty labels.</summary>
    public void RefreshDateList()
    {
        if (myGroup is null || _itemParent is null)
            return;
        for (int i = 0; i < _itemNum && i < _itemParent.ChildCount; i++)
        {
            int offset = i - _itemNum / 2;
            DateTime selected = myGroup._selectDate;
            (DateTime? candidate, int value) = _dateType switch
            {
                DateType._year => Shift(selected, _dateType, offset) is { } y ? ((DateTime?)y, y.Year) : (null, 0),
                DateType._month => Shift(selected, _dateType, offset) is { } m ? ((DateTime?)m, m.Month) : (null, 0),
                DateType._day => Shift(selected, _dateType, offset) is { } d ? ((DateTime?)d, d.Day) : (null, 0),
                _ => (null, 0),
            };
            string text = candidate is { } c && IsInDate(c, myGroup._minDate, myGroup._maxDate)
                ? value.ToString(CultureInfo.InvariantCulture)
                : "";
            if (_itemParent.GetChild(i).GameObject.GetComponentInChildren<Text>(true) is { } label)
                label.Value = text;
        }
    }

    /// <summary>The drag step: a move of at least one item height from the last step moves the date by one unit.</summary>
    public void UpdateSelectDate(PointerEventData eventData)
    {
        // Columns are bound by the group's delayed Init; a drag before it has nothing to change.
        if (myGroup is null)
            return;
        Vector2 pointer = eventData.Position;
        if (Math.Abs(pointer.Y - oldDragPos.Y) < _updateLength)
            return;
        int step = pointer.Y > oldDragPos.Y ? 1 : -1;
        if (Shift(myGroup._selectDate, _dateType, step) is not { } candidate
            || !IsInDate(candidate, myGroup._minDate, myGroup._maxDate))
            return;
        myGroup._selectDate = candidate;
        oldDragPos = new Vector3(pointer.X, pointer.Y, 0f);
        _onDateUpdate?.Invoke();
    }

    public bool IsInDate(DateTime dt, DateTime dt_min, DateTime dt_max) => dt_min <= dt && dt <= dt_max;

    public void OnBeginDrag(PointerEventData eventData) => oldDragPos = new Vector3(eventData.Position.X, eventData.Position.Y, 0f);

    public void OnDrag(PointerEventData eventData) => UpdateSelectDate(eventData);

    public void OnEndDrag(PointerEventData eventData)
    {
        if (_itemParent is not null)
            _itemParent.LocalPosition = Vector3.Zero;
    }

    /// <summary>The date moved by <paramref name="amount"/> units; months and years keep the day or take the month's last.</summary>
    private static DateTime? Shift(DateTime date, DateType unit, int amount)
    {
        try
        {
            return unit switch
            {
                DateType._year => date.AddYears(amount),
                DateType._month => date.AddMonths(amount),
                DateType._day => date.AddDays(amount),
                DateType._hour => date.AddHours(amount),
                DateType._minute => date.AddMinutes(amount),
                DateType._second => date.AddSeconds(amount),
                _ => null,
            };
        }
        catch (ArgumentOutOfRangeException)
        {
            return null; // past the calendar's ends: outside any range
        }
    }
}
