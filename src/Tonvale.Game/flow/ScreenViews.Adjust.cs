using Tonvale.Engine.Scene;
using Tonvale.UI;

namespace Tonvale.Game.Flow;

public static partial class ScreenViews
{
    /// <summary>The results' "Adjust by N ms" button, between Select and Replay; the row widens while it shows.</summary>
    private static void BuildAdjustOffer(EndgameScreen results, SceneObject buttons)
    {
        var view = new AdjustOfferView { Screen = results, Row = buttons.GetComponent<UiPanel>()! };
        view.Button = Button(buttons, "Adjust", "", "button_teal", "icon_settings", new UiPlacement(Anchor.Center, 0, 0, 330, 76), results.Adjust, 26);
        view.Button.SceneObject.SetActive(false);
        results.SceneObject.AddComponent(view);
    }
}

/// <summary>Shows the offer to adjust the audio offset while the results make one, and that it was taken.</summary>
public sealed class AdjustOfferView : Component
{
    public EndgameScreen Screen = null!;
    public UiPanel Row = null!;
    public UiButton Button = null!;

    private const float RowWidth = 620f, RowWidthWithOffer = 960f;
    private int _shownMs;
    private bool _shownDone;

    protected override void Update()
    {
        int ms = Screen.AdjustOfferMs;
        bool done = Screen.AdjustDone;
        if (ms == _shownMs && done == _shownDone) return;
        (_shownMs, _shownDone) = (ms, done);
        bool offer = ms != 0;
        Button.SceneObject.SetActive(offer);
        Row.Place(Row.Anchor, Row.Offset.X, Row.Offset.Y, offer ? RowWidthWithOffer : RowWidth, Row.Size.Y);
        if (!offer) return;
        string amount = CalibrateScreen.Milliseconds(ms / 1000.0);
        Button.Text = done ? "Adjusted by " + amount : "Adjust by " + amount;
        Button.IsEnabled = !done;
    }
}
