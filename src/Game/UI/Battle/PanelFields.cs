/*
 * Uses reflection to write a value into the first GUIControl on the panel that accepts it, and
 * returns whether one did.
 */
using System.Reflection;
using Quorvel.Services;

namespace Quorvel.UI.Battle;

/// <summary>Sets a named field on another page's panel (which page to go back to), whatever class that page has.</summary>
internal static class PanelFields
{
    public static bool Set(string panelName, string field, object? value)
    {
        var go = UIManager.GetUI(panelName);
        if (go is null) return false;
        foreach (var c in go.GetComponents<GUIControl>())
        {
            var type = c.GetType();
            const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
            var f = type.GetField(field, flags);
            // SetValue throws on a value of the wrong type, so the type is checked first; a
            // mismatch falls through to a property of that name, then to the next component.
            if (f is not null && (value is null || f.FieldType.IsInstanceOfType(value))) { f.SetValue(c, value); return true; }
            var p = type.GetProperty(field, flags);
            if (p is not null && p.CanWrite && (value is null || p.PropertyType.IsInstanceOfType(value))) { p.SetValue(c, value); return true; }
        }
        DebugHelper.LogWarning($"panel {panelName} has no field {field}");
        return false;
    }
}
