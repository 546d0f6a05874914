using System.Globalization;
using System.Reflection;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Scenes;

/// <summary>What the boot scene and the main menu share: their popups and the screens' set-up calls.</summary>
public static class ScenePopups
{
    /// <summary>
    /// A popup made from a template under the popup parent, with the parent's scale and a panel above the
    /// parent's. Refused (none) while the parent already holds a popup, unless forced; a debug build then
    /// toasts what holds it.
    /// </summary>
    public static SceneObject? Make(SceneObject? parent, Template? template, bool isMust, bool debugToasts)
    {
        if (parent == null || !parent.IsAlive() || template == null)
        {
            Log.Error("popup not made: " + (template == null ? "no template" : "no popup parent"));
            return null;
        }
        if (!isMust && parent.ChildCount > 0)
        {
            if (debugToasts)
                for (int i = 0; i < parent.ChildCount; i++)
                    STM.ShowToast(i.ToString(CultureInfo.InvariantCulture) + " : " + parent.GetChild(i).Name);
            return null;
        }
        var obj = template.Instantiate();
        obj.SetActive(true);
        obj.SetParent(parent, false);
        obj.Transform.LocalScale = parent.Transform.LocalScale;
        // Panels draw by depth across the whole screen, so the popup's own panel goes above its parent's.
        var panel = obj.GetComponent<UiPanel>();
        if (panel != null) panel.depth = (parent.GetComponentInParent<UiPanel>()?.depth ?? 0) + STM.PopupDepthStep;
        return obj;
    }

    /// <summary>
    /// Calls a set-up method of a popup's screen by name with the given values (the screens of the shop, ranking
    /// and banner popups are bound by name, as the scene binds its controls); false, logged, when none takes them.
    /// </summary>
    public static bool Call(SceneObject popup, string method, params object?[] args)
    {
        foreach (var c in popup.Components)
        {
            var m = c.GetType().GetMethods().FirstOrDefault(x => x.Name == method && x.GetParameters().Length == args.Length);
            if (m == null) continue;
            try { m.Invoke(c, args); }
            catch (Exception e) when (e is TargetInvocationException or ArgumentException)
            {
                Log.Exception(e.InnerException ?? e, popup.Name + "." + method);
            }
            return true;
        }
        Log.Warning($"popup '{popup.Name}' has no {method} taking {args.Length} values");
        return false;
    }

    /// <summary>A template of the popup folder, or none (logged by the loader) when it is missing.</summary>
    public static Template? Load(string name) => Templates.Load(STM.TemplateFolder + name);

    /// <summary>Whether the package holds a popup template, without a warning when it does not.</summary>
    public static bool Has(string name) => Assets.Exists(STM.TemplateFolder + name, ".json");
}

/// <summary>Facts about the player's language that the scenes decide by.</summary>
public static class SceneMenuText
{
    public static bool IsKorean => Platform.SystemLanguage.StartsWith("ko", StringComparison.OrdinalIgnoreCase);
}
