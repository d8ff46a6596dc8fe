using System.Numerics;
using Engine;
using static UiKit;

/// <summary>
/// The level's feedback beyond the HUD's counters: the fight's callouts, the one-time hints
/// (<see cref="LevelTutorial"/>: the pressing hand and the ringed hint, over the fight and under the
/// result screens) and the claimed reward's coins flying to the counter.
/// </summary>
internal static class GameLevelJuice
{
    private const float HandSize = 230;

    internal static FightCallouts Callouts(HudPopups popups, List<LevelPart> parts)
    {
        var callouts = popups.GameObject.AddComponent<FightCallouts>();
        callouts._popups = popups;
        callouts._coinsPerKill = GameLogic.RewardPerKill;
        foreach (var enemy in parts.SelectMany(p => p._enemyControllers)) callouts.Track(enemy);
        return callouts;
    }

    /// <summary>Coins fly from the reward window's card to the coins counter, over everything; quick, since the next level waits for them.</summary>
    internal static CoinFlight ClaimFlight(GameLevelScreens.Ui ui)
    {
        var flight = Stretched("Coin Flight", ui.Canvas).GameObject.AddComponent<CoinFlight>();
        flight._canvas = ui.Canvas;
        flight._coin = Icon("coins");
        flight._from = ui.Reward.Transform.Find("Card")!.GetComponent<RectTransform>();
        flight._to = ui.Coins.GetComponent<RectTransform>();
        flight._flightSeconds = 0.5f;
        flight._stagger = 0.04f;
        return flight;
    }

    internal static LevelTutorial Tutorial(GameLevelScreens.Ui ui, GameLogic logic, List<LevelPart> parts)
    {
        var canvas = ui.Canvas;
        var drag = ui.Drag;
        var root = Stretched("Tutorial", canvas);
        // Under the pop-ups, so a callout is never hidden by a hint's plate.
        root.Transform.SetSiblingIndex(ui.Popups.Transform.GetSiblingIndex());
        var tutorial = root.GameObject.AddComponent<LevelTutorial>();
        tutorial._canvas = canvas;
        tutorial._drag = drag;
        tutorial._logic = logic;
        tutorial._parts = parts;

        var hand = Stretched("Hand", root);
        tutorial._hand = hand;
        tutorial._handRing = Picture("Ring", hand, Icon("ring"), Vector2.Zero, new Vector2(150, 150), Vector2.Zero);
        tutorial._handRing.Color = Gold;
        tutorial._handPicture = Picture("Finger", hand, Icon("hand"), Vector2.Zero, new Vector2(HandSize, HandSize), Vector2.Zero).RectTransform;
        // The picture's fingertip sits at (52, 10) of its 128 pixels, from the top left.
        tutorial._fingertip = new Vector2((52 / 128f - 0.5f) * HandSize, (0.5f - 10 / 128f) * HandSize);
        tutorial._handLabel = Caption(hand, LevelTutorial.HandText, 760);

        var hint = Stretched("Hint", root);
        tutorial._hint = hint;
        tutorial._hintRing = Picture("Ring", hint, Icon("ring"), Vector2.Zero, new Vector2(230, 230), Vector2.Zero);
        tutorial._hintRing.Color = Gold;
        tutorial._hintLabel = Caption(hint, LevelTutorial.BarrelText, 820);
        return tutorial;
    }

    private static Label Caption(RectTransform parent, string text, float width)
    {
        var plate = Swatch("Caption", parent, Ink.WithAlpha(0.72f), Vector2.Zero, new Vector2(width, 96), Vector2.Zero);
        return Label("Text", plate, text, 50, Vector2.Zero, new Vector2(width, 96), Gold);
    }
}
