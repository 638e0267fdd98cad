using Ninefold.Flow.State;
using Ninefold.Platform;
using Ninefold.Presentation;

namespace Ninefold.Flow.Screens;

/// <summary>
/// The letter keys: P pauses and resumes, R tries again after a game over, M switches the music,
/// S the sound, F1 opens and closes the key card. Each goes through the same call as its button,
/// and only where that button could be pressed now. M and S say what they did in a toast, since
/// their buttons are out of sight.
/// </summary>
public sealed class KeyShortcuts : Component
{
    public PauseScript pause = null!;
    public LostScript lost = null!;
    public HelpCard help = null!;
    public PanelFocus focus = null!;
    public Toast toast = null!;

    /// <summary>True while the keys are typing a text (a name), which takes every letter.</summary>
    public Func<bool> typing = () => false;

    protected internal override void OnFrame()
    {
        if (typing())
            return;
        if (Input.KeyPressed(Key.P))
        {
            if (MainState.state == MainState.State.Ingame && !focus.IsPanelOpen)
                pause.PauseGame();
            else if (MainState.state == MainState.State.Pause && focus.IsInFront(pause.group.Object))
                pause.UnPause();
        }
        if (Input.KeyPressed(Key.R) && MainState.state == MainState.State.GameOver && focus.IsInFront(lost.group.Object))
            lost.TryAgainButton();
        if (Input.KeyPressed(Key.M))
        {
            pause.SoundBGClick();
            toast.Show(Settings.GetBGSound == 1 ? "Music on" : "Music off");
        }
        if (Input.KeyPressed(Key.S))
        {
            pause.SoundClick();
            toast.Show(Settings.GetSound == 1 ? "Sound on" : "Sound off");
        }
        if (Input.KeyPressed(Key.F1))
            help.Toggle();
    }
}
