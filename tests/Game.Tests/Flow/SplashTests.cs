/*
 * Plays the logo splash on a test host and checks it against unscaled time: partly faded in at 0.5
 * s, gleaming at 1.5 s, partly faded out at 2.5 s, and replaced by the launch scene just after 3
 * s. Boot starts the game with the splash on and returns its Logo, and TimeLaunchCameIn steps on
 * until the launch scene is active. The second test presses one input early and expects the same
 * ending at once.
 */
using Quorvel.Engine;
using Quorvel.Flow;

namespace Quorvel.Game.Tests.Flow;

[Collection("game")]
public class SplashTests
{
    private static Logo Boot(GameTestHost h)
    {
        GameBoot.Boot(h.host, new BootOptions { splash = true });
        h.Step(1);
        Assert.Equal(Logo.SceneName, SceneManager.activeSceneName);
        return GameObject.FindObjectOfType<Logo>()!;
    }

    /// <summary>
    /// Returns the clock's reading and not the time waited, while limit counts from the call:
    /// called at 2.5 s with a limit of 2, it can still report about 3.
    /// </summary>
    private static float TimeLaunchCameIn(GameTestHost h, float limit)
    {
        Assert.True(h.RunUntil(() => SceneManager.activeSceneName == Quorvel.Core.SceneLoadManager.strLaunch, limit), "the launch scene never came in");
        return Time.unscaledTime;
    }

    [Fact]
    public void TheLogoFadesInGleamsAndFadesOutWhileTheLaunchSceneIsBuiltBehindIt()
    {
        using var h = new GameTestHost();
        var logo = Boot(h);
        Assert.True(h.RunUntil(() => Time.unscaledTime >= 0.5f, 2f));
        // The range leaves out both ends, so a fade that has not begun or has already finished
        // fails.
        Assert.InRange(logo.logo!.color.r, 0.2f, 0.9f); // on its way up
        Assert.Null(logo.logo.material);
        Assert.True(h.RunUntil(() => Time.unscaledTime >= 1.5f, 2f));
        Assert.Same(logo.fluxay, logo.logo.material);
        Assert.True(logo.shine!.gameObject.activeSelf);
        // Built by now, held back until the splash ends.
        Assert.Equal(0.9f, logo.next!.progress, 3);
        Assert.Equal(Logo.SceneName, SceneManager.activeSceneName);
        Assert.True(h.RunUntil(() => Time.unscaledTime >= 2.5f, 2f));
        Assert.Null(logo.logo.material);
        Assert.InRange(logo.logo.color.r, 0.1f, 0.8f); // on its way down
        Assert.InRange(TimeLaunchCameIn(h, 2f), 3f, 3.1f);
        h.Step(2);
        Assert.NotNull(GameLauncher.instance);
        Assert.Empty(h.errors);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("click")]
    [InlineData("pad")]
    public void AnyKeyClickOrPadButtonSkipsToTheEnd(string how)
    {
        using var h = new GameTestHost();
        Boot(h);
        Assert.True(h.RunUntil(() => Time.unscaledTime >= 0.5f, 2f));
        switch (how)
        {
            case "key": Input.current.SetKey(KeyCode.Return, true); break;
            case "click": Input.current.SetMouseButton(0, true); break;
            default: Input.current.SetPadButton(GamepadButton.Start, true); break;
        }
        // Pressed at 0.5 s, the input has 0.2 s to take effect. An ignored one fails on the limit,
        // since the wait stops near 1.5 s and the unskipped splash lasts 3 s.
        try { Assert.InRange(TimeLaunchCameIn(h, 1f), 0.5f, 0.7f); }
        finally
        {
            // Releases all three whichever was pressed, and does so after a failed assertion too,
            // so no held input is left on the static Input.current.
            Input.current.SetKey(KeyCode.Return, false);
            Input.current.SetMouseButton(0, false);
            Input.current.SetPadButton(GamepadButton.Start, false);
        }
    }
}
