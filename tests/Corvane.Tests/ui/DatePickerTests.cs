using Velko;
using Velko.UI;

namespace Corvane.Tests.UI;

public sealed class DatePickerTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    private readonly DatePickerGroup _group;
    private readonly Dictionary<DateType, DatePicker> _columns = new();
    private int _heard;

    public DatePickerTests()
    {
        ProcessState.Reset();
        Util.Clock = new ManualClock(new DateTimeOffset(new DateTime(2024, 3, 1, 15, 30, 0), TimeSpan.Zero)); // yesterday is a leap day
        Screen.SetSize(800, 600);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        _group = new GameObject("Dates").AddComponent<DatePickerGroup>();
        _group.Transform.SetParent(canvas.Transform, false);
        foreach (DateType type in new[] { DateType._year, DateType._month, DateType._day })
        {
            var column = new GameObject(type.ToString()).AddComponent<DatePicker>();
            column.Transform.SetParent(_group.Transform, false);
            var template = new GameObject("Item");
            template.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 40);
            template.AddComponent<Text>();
            template.Transform.SetParent(column.Transform, false);
            var parent = new GameObject("Items").AddComponent<RectTransform>();
            parent.SetParent(column.Transform, false);
            column._dateType = type;
            column._itemObj = template;
            column._itemParent = parent;
            _group._datePickerList.Add(column);
            _columns[type] = column;
        }
        _group._OnDateUpdate += () => _heard++;
        _player.RunFrames(10, 0.02); // the group binds its columns 0.1 s after it starts
    }

    public void Dispose()
    {
        ProcessState.Reset();
        _player.Dispose();
    }

    private string[] Labels(DateType type)
    {
        Transform parent = _columns[type]._itemParent!;
        return Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).GameObject.GetComponent<Text>()!.Value).ToArray();
    }

    /// <summary>Drags a column from y 300 by <paramref name="by"/> pixels in one move.</summary>
    private void Drag(DateType type, float by)
    {
        DatePicker column = _columns[type];
        column.OnBeginDrag(new PointerEventData { Position = new Vector2(0, 300) });
        column.OnDrag(new PointerEventData { Position = new Vector2(0, 300 + by) });
        column.OnEndDrag(new PointerEventData { Position = new Vector2(0, 300 + by) });
    }

    [Fact]
    public void The_range_runs_from_the_first_of_october_1949_to_yesterday_which_starts_selected()
    {
        Assert.Equal(new DateTime(1949, 10, 1), _group._minDate);
        Assert.Equal(new DateTime(2024, 2, 29), _group._maxDate);
        Assert.Equal(_group._maxDate, _group._selectDate);
        Assert.Equal(default, DatePickerGroup._selectTime);
        Assert.Equal(40, _columns[DateType._day]._updateLength);
        Assert.Equal(new[] { "2022", "2023", "2024", "", "" }, Labels(DateType._year));
        Assert.Equal(new[] { "12", "1", "2", "", "" }, Labels(DateType._month));
        Assert.Equal(new[] { "27", "28", "29", "", "" }, Labels(DateType._day));
        Text outer = _columns[DateType._year]._itemParent!.GetChild(0).GameObject.GetComponent<Text>()!;
        Assert.Equal(0.8f - 2f / 3f, outer.Color.A, 4);

        Drag(DateType._day, 40);   // tomorrow of yesterday: outside
        Drag(DateType._day, -39);  // shorter than an item: no step
        Assert.Equal(new DateTime(2024, 2, 29), _group._selectDate);
        Assert.Equal(0, _heard);
    }

    [Theory]
    [InlineData(2000, 3, 31, DateType._month, -40, 2000, 2, 29)] // into a leap February: its last day
    [InlineData(2000, 2, 29, DateType._year, 40, 2001, 2, 28)]   // a leap day a year on
    [InlineData(1949, 10, 1, DateType._month, -40, 1949, 10, 1)] // before the first allowed day
    [InlineData(1949, 10, 1, DateType._day, -40, 1949, 10, 1)]
    [InlineData(1949, 10, 1, DateType._year, 40, 1950, 10, 1)]
    [InlineData(1949, 10, 2, DateType._day, -45, 1949, 10, 1)]
    [InlineData(2023, 2, 28, DateType._year, 40, 2024, 2, 28)]
    public void A_drag_of_one_item_height_steps_one_unit_inside_the_range(int y, int m, int d, DateType column, float by,
        int ey, int em, int ed)
    {
        _group._selectDate = new DateTime(y, m, d);
        Drag(column, by);
        var expected = new DateTime(ey, em, ed);
        Assert.Equal(expected, _group._selectDate);
        bool moved = expected != new DateTime(y, m, d);
        Assert.Equal(moved ? expected : default, DatePickerGroup._selectTime);
        Assert.Equal(moved ? 1 : 0, _heard);
        if (moved)
            Assert.Equal(ed.ToString(), Labels(DateType._day)[2]);
    }

    [Theory]
    [InlineData(1990, 5, 17, true)]
    [InlineData(1949, 10, 1, true)]
    [InlineData(1949, 9, 30, false)]  // before the range
    [InlineData(2024, 3, 1, false)]   // today: after it
    [InlineData(2023, 2, 29, false)]  // no such day
    [InlineData(2023, 13, 1, false)]
    public void A_saved_date_is_selected_and_drawn_without_raising_the_change_events(int y, int m, int d, bool inRange)
    {
        DateTime before = _group._selectDate;
        Assert.Equal(inRange, _group.Select(y, m, d));
        Assert.Equal(inRange ? new DateTime(y, m, d) : before, _group._selectDate);
        Assert.Equal(inRange ? d.ToString() : "29", Labels(DateType._day)[2]);
        Assert.Equal(0, _heard);
        Assert.Equal(default, DatePickerGroup._selectTime);
    }

    [Fact]
    public void A_date_selected_before_the_group_starts_is_the_one_it_starts_on()
    {
        var group = new GameObject("Later").AddComponent<DatePickerGroup>();
        Assert.True(group.Select(1990, 5, 17));
        _player.RunFrames(1, 0.02);
        Assert.Equal(new DateTime(1990, 5, 17), group._selectDate);
        Assert.Equal(new DateTime(2024, 2, 29), group._maxDate);
    }
}
