using Quorvel.Core;

namespace Quorvel.Flow;

/// <summary>What the loading screen leads to once its scene is in.</summary>
public enum LoadKind
{
    /// <summary>Nothing follows: the loading screen stays (a bare entry, as tests make).</summary>
    None = 0,
    Main = 1,
    Battle = 2,
    Tutorial = 4,
}

/// <summary>The loading state's request: the scene to load and the state it leads to.</summary>
public readonly record struct LoadRequest(LoadKind kind, string scene)
{
    /// <summary>Back to the main menu.</summary>
    public static LoadRequest ToMain => new(LoadKind.Main, SceneLoadManager.strMain);

    /// <summary>The first-run tutorial.</summary>
    public static LoadRequest ToTutorial => new(LoadKind.Tutorial, SceneLoadManager.strTutorial);

    /// <summary>A battle on the map <paramref name="scene"/>.</summary>
    public static LoadRequest ToBattle(string scene) => new(LoadKind.Battle, scene);
}

/// <summary>The battle state's request: the map the battle is fought on.</summary>
public readonly record struct BattleRequest(string scene);
