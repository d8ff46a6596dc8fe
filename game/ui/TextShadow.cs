using System.Numerics;
using Engine;

/// <summary>
/// A dark copy of a label drawn just under it, a few canvas units down and right, so a bright
/// text floating over the fight (gold on sand, red on a sunlit wall) stays readable. The copy
/// follows the label's text, place, scale, opacity and visibility each time it is told to.
/// </summary>
public sealed class TextShadow
{
    /// <summary>Canvas units the copy lies down and right of the words, unless told otherwise.</summary>
    public const float Depth = 4;

    /// <summary>How dark the copy is at the label's full opacity.</summary>
    public const float Strength = 0.7f;

    public Label Front { get; }
    public Label Back { get; }
    private readonly Vector2 _offset;

    private TextShadow(Label front, Label back, float depth)
    {
        Front = front;
        Back = back;
        _offset = new Vector2(depth, -depth);
    }

    /// <summary>Makes the copy beside <paramref name="front"/>, under the same parent, drawn before it.</summary>
    public static TextShadow Under(Label front, float depth = Depth)
    {
        var rt = front.RectTransform;
        var parent = rt.Transform.Parent!.GameObject.GetComponent<RectTransform>()!;
        var copy = UiFactory.CreateRect(front.GameObject.Name + " Shadow", parent, rt.AnchorMin, rt.AnchorMax, rt.AnchoredPosition + new Vector2(depth, -depth), rt.SizeDelta, rt.Pivot);
        var back = copy.GameObject.AddComponent<Label>();
        back.FontSize = front.FontSize;
        back.Alignment = front.Alignment;
        back.Wrap = front.Wrap;
        var shadow = new TextShadow(front, back, depth);
        shadow.Raise();
        shadow.Follow();
        return shadow;
    }

    /// <summary>Puts the pair on top of their siblings, the copy just under the label.</summary>
    public void Raise()
    {
        var last = Front.Transform.Parent!.ChildCount - 1;
        Back.Transform.SetSiblingIndex(last);
        Front.Transform.SetSiblingIndex(last);
    }

    public void Follow()
    {
        var on = Front.GameObject.ActiveSelf;
        if (Back.GameObject.ActiveSelf != on) Back.GameObject.SetActive(on);
        if (!on) return;
        if (!Back.TextSpan.SequenceEqual(Front.TextSpan)) Back.SetText(Front.TextSpan);
        Back.RectTransform.AnchoredPosition = Front.RectTransform.AnchoredPosition + _offset;
        Back.Transform.LocalScale = Front.Transform.LocalScale;
        Back.Color = new Color(0, 0, 0, Strength * Front.Color.A);
    }
}
