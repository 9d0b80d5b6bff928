using Quorvel.Engine;

namespace Quorvel.Core;

/// <summary>A rewarded video has loaded and can be shown.</summary>
public readonly record struct VideoLoadedEvent(string adUnitId);

/// <summary>The viewer watched a rewarded video to its end; <paramref name="requester"/> is the button that asked for it.</summary>
public readonly record struct VideoRewardedEvent(Transform? requester)
{
    /// <summary>Whether the video was asked for by <paramref name="button"/> (each offer pays only its own videos).</summary>
    public bool IsFor(Transform? button) => button is not null && ReferenceEquals(requester, button);
}

/// <summary>A rewarded video was closed, watched or not; <paramref name="requester"/> is the button that asked for it.</summary>
public readonly record struct VideoClosedEvent(Transform? requester)
{
    public bool IsFor(Transform? button) => button is not null && ReferenceEquals(requester, button);
}
