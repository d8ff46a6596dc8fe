using System.Numerics;
using Engine;

/// <summary>Places its active children in rows of <see cref="Columns"/> (three unless set), left to right, top to bottom, centred, every frame.</summary>
internal sealed class GridLayout : Component
{
    public int Columns = 3;
    public Vector2 Cell = new(310, 330);

    protected override void LateUpdate()
    {
        var index = 0;
        var rows = 0;
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++) if (t.GetChild(i).GameObject.ActiveSelf) rows++;
        rows = (rows + Columns - 1) / Columns;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } rt) continue;
            var col = index % Columns;
            var row = index / Columns;
            rt.AnchoredPosition = new Vector2((col - (Columns - 1) / 2f) * Cell.X, ((rows - 1) / 2f - row) * Cell.Y);
            index++;
        }
    }
}
