/*
 * Steps a headless player frame by frame to check that Play on a parent particle system also
 * starts a child system, and that each then stops or loops by its own settings.
 */
namespace Velko.Tests.Rendering;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();

    public void Dispose() => _player.Dispose();

    [Fact]
    public void A_one_shot_effect_and_its_children_play_for_their_duration_on_the_game_clock()
    {
        var effect = new GameObject("Effect").AddComponent<ParticleSystem>();
        effect.PlayOnAwake = false;
        effect.Loop = false;
        effect.Duration = 1f;
        var spark = new GameObject("Spark").AddComponent<ParticleSystem>();
        spark.PlayOnAwake = false;
        spark.Transform.SetParent(effect.Transform);

        effect.Play();
        _player.RunFrames(30, 1.0 / 60);
        Assert.True(effect.IsPlaying && spark.IsPlaying);

        // 65 frames make about 1.08 s, just past the Duration of 1, while the first check stood at
        // 0.5 s.
        _player.RunFrames(35, 1.0 / 60);
        Assert.True(effect.IsStopped);
        Assert.True(spark.IsPlaying); // loops by default
    }
}
