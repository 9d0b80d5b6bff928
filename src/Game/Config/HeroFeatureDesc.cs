namespace Quorvel.Config;

/// <summary>One descriptive line of a hero: a sprite name and a language key.</summary>
public class HeroFeatureDesc
{
    public string? icon;
    public string? desc;
}
