namespace Quorvel.Engine;

/// <summary>A named data object loaded from content (configuration records, state lists...). Carries no behaviour.</summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>The resource path it was loaded from (empty when made in code).</summary>
    [NonSerialized] public string resourcePath = "";
}
