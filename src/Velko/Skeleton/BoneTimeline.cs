namespace Velko.Skeleton;

/// <summary>Keys of one bone property, sorted by time; values between keys are linear.</summary>
public sealed record BoneTimeline(int Bone, BoneTimelineKind Kind, float[] Times, float[] X, float[] Y)
{
    /// <summary>The keyed value at <paramref name="time"/> (held before the first key and after the last).</summary>
    public (float X, float Y) Evaluate(float time)
    {
        if (time <= Times[0])
            return (X[0], Y[0]);
        int last = Times.Length - 1;
        if (time >= Times[last])
            return (X[last], Y[last]);
        int i = 1;
        while (Times[i] < time)
            i++;
        float t = (time - Times[i - 1]) / (Times[i] - Times[i - 1]);
        return (X[i - 1] + (X[i] - X[i - 1]) * t, Y[i - 1] + (Y[i] - Y[i - 1]) * t);
    }
}
