using System.Reflection;

namespace Vantage.Core.UI;

/// <summary>
/// A clickable element. Its action is an operation by name on a component of a target object
/// (with an optional whole-number argument), as level files bind them; code may add a handler too.
/// </summary>
public sealed class UIButton : Component
{
    public GameObject? target;
    public string component = "";
    public string method = "";
    public bool hasArgument;
    public int argument;
    public bool interactable = true;

    [NotInLevel]
    public Action? onClick;

    /// <summary>Chosen by the keyboard or a pad: drawn with a ring, pressed by Enter or the pad's A.</summary>
    [NotInLevel]
    public bool focused;

    /// <summary>Held down by the pointer, which is still on it: drawn pressed, and it acts when let go here.</summary>
    [NotInLevel]
    public bool pressed;

    /// <summary>Called when a press lands on the button, before it is let go (a slider starts to follow the pointer).</summary>
    [NotInLevel]
    public Action? onPointerDown;

    /// <summary>Takes the focus first when its panel opens to the keyboard or a pad (the safe answer of a question).</summary>
    public bool preferFocus;

    /// <summary>
    /// The label on this button or below it. A hidden label counts: what the menu writes on it (the
    /// level's number, the mark of the level being played) must be there when it shows.
    /// </summary>
    public UIText? Label => gameObject.GetComponentInChildren<UIText>(ObjectFilter.All);

    public void Press()
    {
        if (!interactable) return;
        onClick?.Invoke();
        if (!SceneItem.Alive(target) || method.Length == 0) return;
        foreach (var c in target.Components)
        {
            if (c.removed || (component.Length > 0 && c.GetType().Name != component)) continue;
            var t = c.GetType();
            MethodInfo? mi = hasArgument
                ? t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, new[] { typeof(int) })
                : t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
            if (mi is null) continue;
            mi.Invoke(c, BindingFlags.DoNotWrapExceptions, null, hasArgument ? new object[] { argument } : null, null);
            return;
        }
    }
}
