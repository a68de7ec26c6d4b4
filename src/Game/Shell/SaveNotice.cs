using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.UI;
using Skyhauler.Game.UI;

namespace Skyhauler.Game.Shell;

/// <summary>
/// Tells the player, once a run, when progress cannot be saved (the data folder is full, read-only or gone): a
/// banner near the top of whatever screen is open, naming where the save should be, for a few seconds. It takes
/// no clicks, so play goes on under it, and it stays through scene changes until its time is up.
/// </summary>
public sealed class SaveNotice : IEngineSystem
{
    public const string ObjectName = "SaveNotice";
    public const string TextName = "SaveNotice_Text";
    /// <summary>How long the banner stays, in real seconds (a paused game still counts them).</summary>
    public const float Seconds = 9f;

    bool _shown;

    void IEngineSystem.AfterFrame(Runtime rt)
    {
        if (_shown || rt.ActiveScene == null) return;
        var store = rt.Get<SaveStore>();
        if (store == null || store.IsPersisting) return;
        _shown = true;
        rt.Log.Write($"save: told the player on screen that progress cannot be saved to {store.FilePath}");
        Build(rt, store.FilePath);
    }

    static void Build(Runtime rt, string where)
    {
        var canvas = UiKit.Canvas(rt, ObjectName, sortOrder: 30);
        rt.KeepAcrossScenes(canvas);
        // Under the top row and between the side controls of every screen, so the coins, the health bar, the speed
        // and the buttons stay in sight.
        var card = UiKit.Node(canvas, ObjectName + "_Card", UiKit.TopCenter, new(0, 140), new(560, 112), UiKit.TopCenter);
        var img = card.Add<Image>();
        img.Color = Palette.Danger.WithAlpha(235); img.CornerRadius = 20; img.Outline = 3; img.OutlineColor = Palette.Outline;
        img.RaycastTarget = false;
        card.Add<ClearOfButtons>();
        UiKit.Label(card, ObjectName + "_Title", "Progress cannot be saved", FontScale.Label, UiKit.TopCenter, new(0, 8), new(530, 32), bold: true);
        UiKit.Label(card, TextName, $"{where} cannot be written; what you do now is lost when the game closes",
            FontScale.Body, UiKit.TopCenter, new(0, 42), new(530, 62));
        canvas.Add<Countdown>();
    }

    /// <summary>Takes the banner away once its time is up.</summary>
    sealed class Countdown : Component
    {
        float _left = Seconds;

        protected override void Update()
        {
            _left -= Runtime.Clock.UnscaledDeltaTime;
            if (_left <= 0) Runtime.Destroy(Object);
        }
    }
}
