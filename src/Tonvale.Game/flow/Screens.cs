using Tonvale.Engine.Scene;

namespace Tonvale.Game.Flow;

/// <summary>
/// A screen's component. <see cref="Visible"/> is true exactly while the screen's object is active: the
/// controller reads it to know which screen is shown.
/// </summary>
public abstract class ScreenBase : Component
{
    public GameLogic GameLogic = null!;
    public bool Visible;

    protected override void OnEnable() => Visible = true;
    protected override void OnDisable() => Visible = false;
}

/// <summary>The main menu: play, more games, rate and settings.</summary>
public sealed partial class MenuScreen : ScreenBase
{
    /// <summary>Raised by every song start; while up, Escape does nothing. Lowered once the song plays.</summary>
    public bool Loading;

    public void Play() => GameLogic.MenuOnClickPlay();
    public void Setting() => GameLogic.MenuOnClickSetting();
    public void MoreGame() => GameLogic.MenuOnClickMoreGame();
    public void RateGame() => GameLogic.MenuOnClickRateGame();
}

/// <summary>The song selection screen.</summary>
public sealed partial class SelectSongScreen : ScreenBase
{
    /// <summary>True while the local-song panel is open.</summary>
    public bool LocalSongVisible;

    /// <summary>Enabled state of the three mode buttons (the current mode's button is disabled).</summary>
    public bool EasyEnabled = true, NormalEnabled = true, HardEnabled = true;

    public void Back() => GameLogic.SelectSongOnClickBack();
}

/// <summary>The settings screen.</summary>
public sealed partial class SettingScreen : ScreenBase
{
    /// <summary>Music volume from 0 to 1.</summary>
    public float Music = 1f;

    /// <summary>Vibration on hits is switched on.</summary>
    public bool VibrateVisible = true;

    public void Back() => GameLogic.SettingOnClickBack();
}

/// <summary>The in-game display.</summary>
public sealed partial class IngameScreen : ScreenBase
{
    public void Pause() => GameLogic.IngameOnClickPause();
}

/// <summary>The pause screen.</summary>
public sealed partial class PauseScreen : ScreenBase
{
    public void Resume() => GameLogic.PauseOnClickResume();
    public void Menu() => GameLogic.PauseOnClickMenu();
}

/// <summary>The results screen.</summary>
public sealed partial class EndgameScreen : ScreenBase
{
    public void Replay() => GameLogic.EndgameOnClickReplay();
    public void Select() => GameLogic.EndgameOnClickSelect();
}

/// <summary>Marks the loading screen's object; it has no behaviour.</summary>
public sealed class LoadingScreen : Component
{
}

public sealed partial class EndgameScreen
{
    /// <summary>Name of the chart that was played (song name, " - ", mode name).</summary>
    public string SongName = "";
    public float NoteHit;
    /// <summary>Notes hit plus notes missed.</summary>
    public float MaxNote;
    public float Streak;
    /// <summary>Hit rate, a whole number from 0 to 100.</summary>
    public float Percent;
    public int Perfect, Great, Good, Bad;
    public int Miss;
    public int MaxCombo;
    /// <summary>Final score: the in-game score when the song ended.</summary>
    public int FinalScore;
    /// <summary>The hit rate as shown, e.g. "87%"; a play with no notes at all shows "-".</summary>
    public string HitRateText = "";
}
