namespace Quorvel.Engine;

/// <summary>A named data object loaded from content (configuration records, state lists...). Carries no behaviour.</summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>The resource path it was loaded from (empty when made in code).</summary>
    [NonSerialized] public string resourcePath = "";
}

/// <summary>A plain text file from content.</summary>
public sealed class TextAsset : EngineObject
{
    public string text { get; }
    public TextAsset(string text, string name = "") { this.text = text; this.name = name; }
    public byte[] bytes => System.Text.Encoding.UTF8.GetBytes(text);
}

/// <summary>Marks a private field that is read from content and copied by Instantiate.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeField : Attribute { }
