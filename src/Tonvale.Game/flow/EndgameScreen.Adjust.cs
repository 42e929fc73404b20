using Tonvale.Game.Gameplay.Calibration;

namespace Tonvale.Game.Flow;

public sealed partial class EndgameScreen
{
    /// <summary>The player took the offer to adjust the audio offset after this play.</summary>
    public bool AdjustDone;

    /// <summary>The whole milliseconds the results offer to add to the audio offset; 0 when they offer nothing.</summary>
    public int AdjustOfferMs => AdjustOffer.Milliseconds(PreciseVisible, (int)NoteHit, MeanOffsetMs);

    /// <summary>The "Adjust by N ms" button.</summary>
    public void Adjust() => GameLogic.EndgameOnClickAdjust();
}
