namespace Quorvel.Services.Ads;

/// <summary>Why an ad failed to load or show.</summary>
public sealed class AdErrorEventArgs : EventArgs
{
    public string Message { get; init; } = "";
}
