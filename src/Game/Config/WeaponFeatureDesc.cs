namespace Quorvel.Config;

/// <summary>One feature line of the weapon page: a sprite name and a language key.</summary>
public class WeaponFeatureDesc
{
    public string? icon;
    public string? desc;
}
