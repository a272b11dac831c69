using System.Globalization;
using Velko;

namespace Corvane.Tests.Diagnostics;

public sealed class FrameTimeRecorderTests : IDisposable
{
    private readonly string _file = Path.Combine(Path.GetTempPath(), $"corvane-frames-{Guid.NewGuid():N}", "frames.txt");

    // Each read of the time moves it on by a millisecond, so every phase of a frame has a length.
    private sealed class TickingClock : IClock
    {
        private double _now;
        public double Now => _now += 0.001;
        public DateTimeOffset UtcNow => DateTimeOffset.UnixEpoch;
        public TimeZoneInfo LocalZone => TimeZoneInfo.Utc;
    }

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(_file)!, recursive: true);

    [Fact]
    public void Each_frame_writes_one_line_whose_parts_fit_in_its_total()
    {
        long? lua = null;
        using (var player = new Velko.Player(new PlayerOptions { Clock = new TickingClock() }))
        using (var recorder = new FrameTimeRecorder(player, _file, () => lua))
        {
            player.Run(() =>
            {
                lua = player.FrameCount >= 2 ? 3 * 1024 + 512 : null;
                return player.FrameCount < 4;
            });
            Assert.Equal(4, recorder.Frames);
        }

        string[] lines = File.ReadAllLines(_file);
        Assert.Equal(FrameTimeRecorder.Header, lines[0]);
        Assert.Equal(5, lines.Length);
        long gcBefore = 0;
        for (int i = 1; i < lines.Length; i++)
        {
            string[] f = lines[i].Split(' ');
            Assert.Equal(9, f.Length);
            Assert.Equal(i, int.Parse(f[0], CultureInfo.InvariantCulture));
            double[] ms = f[1..5].Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            Assert.All(ms[1..], part => Assert.True(part > 0, lines[i]));
            Assert.InRange(ms[1] + ms[2] + ms[3], ms[0] - 0.0005, ms[0] + 0.0005);
            long gc0 = long.Parse(f[5], CultureInfo.InvariantCulture);
            Assert.True(gc0 >= gcBefore);
            gcBefore = gc0;
            Assert.Equal(i <= 2 ? "-" : "3.500", f[8]);
        }
    }
}
