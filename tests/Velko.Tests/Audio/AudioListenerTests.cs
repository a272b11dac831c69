namespace Velko.Tests.Audio;

public sealed class AudioListenerTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();

    public void Dispose() => _player.Dispose();

    [Theory]
    // x, z, rolloff, gain, pan (min distance 2, max distance 10)
    [InlineData(1f, 0f, AudioRolloffMode.Logarithmic, 1f, 1f)]       // inside the min distance: full volume
    [InlineData(-4f, 0f, AudioRolloffMode.Logarithmic, 0.5f, -1f)]   // twice the min distance: half, all left
    [InlineData(0f, 8f, AudioRolloffMode.Logarithmic, 0.25f, 0f)]    // straight ahead: centred
    [InlineData(0f, 40f, AudioRolloffMode.Logarithmic, 0.2f, 0f)]    // beyond the max distance: no quieter than there
    [InlineData(6f, 0f, AudioRolloffMode.Linear, 0.5f, 1f)]          // half-way between min and max
    [InlineData(0f, -12f, AudioRolloffMode.Linear, 0f, 0f)]          // beyond the max distance: silent
    [InlineData(3f, 3f, AudioRolloffMode.Linear, 0.71967f, 0.70711f)] // front right: part-way to the right
    public void Gain_falls_with_distance_by_the_roll_off_and_pan_follows_the_side(float x, float z, AudioRolloffMode rolloff, float gain, float pan)
    {
        (float g, float p) = AudioListener.Hear(new Vector3(x, 0, z), 2f, 10f, rolloff);

        Assert.Equal(gain, g, 3);
        Assert.Equal(pan, p, 3);
    }

    [Fact]
    public void A_turned_listener_hears_by_its_own_right_and_the_spatial_blend_mixes_flat_and_positional()
    {
        var ears = new GameObject("Ears").AddComponent<AudioListener>();
        ears.Transform.Position = new Vector3(10, 0, 0);
        ears.Transform.Rotation = Quaternion.Euler(0, 180, 0); // facing -Z: its right is -X
        var source = new GameObject("Source").AddComponent<AudioSource>();
        source.Transform.Position = new Vector3(6, 0, 0);
        source.MinDistance = 2f;

        source.SpatialBlend = 1f;
        Assert.Equal(0.5f, source.OutputVolume, 3);
        Assert.Equal(1f, source.OutputPan, 3); // at lower x, so on the turned listener's right

        source.SpatialBlend = 0.5f;
        Assert.Equal(0.75f, source.OutputVolume, 3);
        Assert.Equal(0.5f, source.OutputPan, 3);

        source.SpatialBlend = 0f;
        source.Volume = 0.4f;
        Assert.Equal((0.4f, 0f), (source.OutputVolume, source.OutputPan));
    }

    [Fact]
    public void Pitch_speeds_the_play_position_so_a_clip_ends_sooner()
    {
        var source = new GameObject("Source").AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = AudioClip.Create("one second", 8000, 1, 8000);
        source.Pitch = 2f;

        source.Play();
        _player.RunFrames(24, 0.02);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.96f, source.Time, 3);
        _player.RunFrames(2, 0.02);
        Assert.False(source.IsPlaying);
    }
}
