namespace Corvane;

/// <summary>A clip that started playing through <see cref="SoundMgr"/>.</summary>
/// <param name="Path">The asset path the script asked for.</param>
/// <param name="Volume">The volume it plays at (0..1).</param>
/// <param name="Loop">Whether it loops.</param>
public sealed record PlayedSound(string Path, float Volume, bool Loop);
