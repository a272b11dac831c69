namespace Tether;

/// <summary>One distinct script error raised by an update beat, and how often it came.</summary>
/// <param name="Beat">"Update", "LateUpdate" or "FixedUpdate".</param>
/// <param name="Message">The error's first line (file, line and text), without the beat's name.</param>
/// <param name="Count">How many beats raised it so far.</param>
/// <param name="LastTime">Unscaled time of the last beat that raised it.</param>
public sealed record BeatFailure(string Beat, string Message, int Count, float LastTime);
