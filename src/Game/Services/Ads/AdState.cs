namespace Quorvel.Services.Ads;

/// <summary>Where an ad stands in its life.</summary>
public enum AdState { Idle, Loading, Loaded, Failed, Showing, Closed, Destroyed }
