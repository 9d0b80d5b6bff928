using System.Reflection;
using Quorvel.Battle;
using Quorvel.Engine;
using Quorvel.Services;

namespace Quorvel.UI.Battle;

/// <summary>
/// Reaches the skill-card panel (<c>LevelSkillController</c>) on an object: open it for a level, reset it.
/// The panel is looked up by its type name, so these screens do not depend on how the skill code is laid out.
/// </summary>
public static class SkillPanelLink
{
    public const string TypeName = "LevelSkillController";

    private static Type? s_type;
    private static MethodInfo? s_show, s_reset;
    private static bool s_looked;

    static SkillPanelLink()
    {
        Engine.Engine.resetHooks += () => { s_looked = false; s_type = null; s_show = s_reset = null; };
    }

    private static bool Resolve()
    {
        if (s_looked) return s_type is not null;
        s_looked = true;
        s_type = TypeRegistry.Find(TypeName);
        if (s_type is null) { DebugHelper.LogWarning("the skill-card panel type is not available; no skill cards"); return false; }
        s_show = s_type.GetMethod("ShowSkillPanel", BindingFlags.Public | BindingFlags.Instance, new[] { typeof(string), typeof(int), typeof(PlayerController) });
        s_reset = s_type.GetMethod("Reset", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        return true;
    }

    public static Component? Find(GameObject? go)
    {
        if (go is null || !Resolve()) return null;
        return go.GetComponent(s_type!) ?? go.GetComponentsInChildren<Component>(true).FirstOrDefault(c => s_type!.IsInstanceOfType(c));
    }

    public static void ShowSkillPanel(Component? panel, string id, int level, PlayerController? player)
    {
        if (panel is null || s_show is null) return;
        try { s_show.Invoke(panel, new object?[] { id, level, player }); }
        catch (TargetInvocationException e) { DebugHelper.LogException(e.InnerException ?? e); }
    }

    /// <summary>Tells a video-card panel how its offer closes (the cards call it once their video ended).</summary>
    public static void SetPanelExit(Component? panel, Action exit)
    {
        if (panel is null) return;
        var f = panel.GetType().GetField("onPanelExit", BindingFlags.Public | BindingFlags.Instance);
        if (f?.FieldType == typeof(Action)) f.SetValue(panel, exit);
        else DebugHelper.LogWarning("the skill-card panel cannot be told how the offer closes");
    }

    public static void Reset(Component? panel)
    {
        if (panel is null || s_reset is null) return;
        try { s_reset.Invoke(panel, null); }
        catch (TargetInvocationException e) { DebugHelper.LogException(e.InnerException ?? e); }
    }
}
