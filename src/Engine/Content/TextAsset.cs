namespace Quorvel.Engine;

/// <summary>A plain text file from content.</summary>
public sealed class TextAsset : EngineObject
{
    public string text { get; }
    public TextAsset(string text, string name = "") { this.text = text; this.name = name; }
    public byte[] bytes => System.Text.Encoding.UTF8.GetBytes(text);
}
