/*
 * Builds the editor's interface objects in code and holds the colours they share. Node is the
 * base: Anchored, Label and Button each create their object through it and then add components,
 * while Panel adds a background to an object that already exists. Nothing is kept here between
 * calls, so the caller owns what is returned, and Clear empties a parent before its contents are
 * built again.
 */
using System.Numerics;

namespace Vantage.Editor;

/// <summary>Interface pieces the editor makes in code: panels, buttons and labels, in interface units.</summary>
internal static class Ui
{
    public static readonly Colour Ink = Hex("#4a3f5c");
    public static readonly Colour SoftInk = Hex("#6b5f7d");
    public static readonly Colour Paper = Hex("#fffaf4ee");
    public static readonly Colour Purple = Hex("#7a66b8");
    public static readonly Colour Rose = Hex("#b0566f");
    public static readonly Colour Green = Hex("#367a58");
    public static readonly Colour Grey = Hex("#8a8496");

    /// <summary>
    /// Falls back to white when the text doesn't parse, so a bad colour never throws.
    /// </summary>
    public static Colour Hex(string s) => Colour.TryParseHex(s, out var c) ? c : Colour.White;

    /// <summary>
    /// The object's id gets a prefix, so "bar" becomes "editor/bar"; look it up by that. Repeated
    /// ids aren't checked for.
    /// </summary>
    public static GameObject Node(Scene scene, Transform parent, string id, Vector2 position)
    {
        var o = scene.CreateObject(id, parent);
        o.id = "editor/" + id;
        o.transform.LocalPosition = new Vector3(position, 0f);
        return o;
    }

    public static GameObject Anchored(Scene scene, Transform parent, string id, Vector2 anchor, Vector2 offset)
    {
        // The position starts at zero because the anchor and offset set below say where the object
        // belongs.
        var o = Node(scene, parent, id, Vector2.Zero);
        var a = o.AddComponent<UIAnchor>();
        a.anchor = anchor;
        a.offset = offset;
        return o;
    }

    public static UIRect Panel(GameObject o, Vector2 size, Colour colour, float corner = 0.12f)
    {
        var r = o.AddComponent<UIRect>();
        r.size = size;
        r.color = colour;
        r.cornerRadius = corner;
        return r;
    }

    public static UIText Label(Scene scene, Transform parent, string id, Vector2 position, string text, float size, Colour colour, TextAlign align = TextAlign.Center, float maxWidth = 0f)
    {
        var o = Node(scene, parent, id, position);
        var t = o.AddComponent<UIText>();
        t.text = text;
        t.fontSize = size;
        t.color = colour;
        t.align = align;
        t.maxWidth = maxWidth;
        return t;
    }

    public static UIButton Button(Scene scene, Transform parent, string id, Vector2 position, Vector2 size, string text, Colour colour, Action onClick, float fontSize = 22f)
    {
        var o = Node(scene, parent, id, position);
        // Panel and text sit on the button's own object, not on children, so removing that object
        // removes the whole button.
        Panel(o, size, colour, 0.3f);
        var b = o.AddComponent<UIButton>();
        b.onClick += onClick;
        var t = o.AddComponent<UIText>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = Colour.White;
        // Leaves 8 units of the width free of text: a button 120 wide wraps at 112. Keep the width
        // above 8, or the limit falls to zero or below.
        t.maxWidth = size.X - 8f;
        return b;
    }

    public static void Clear(Scene scene, Transform parent)
    {
        // Goes from the last child to the first, so a removal that shortens the list can't shift a
        // child still to be visited. The parent itself stays.
        for (int i = parent.ChildCount - 1; i >= 0; i--) scene.Remove(parent.GetChild(i).gameObject);
    }
}
