namespace Velko;

/// <summary>Something a frame task can yield: it is resumed in the first frame where <see cref="KeepWaiting"/> is false.</summary>
public interface IFrameWait
{
    bool KeepWaiting { get; }
}
